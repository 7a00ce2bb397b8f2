using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;

namespace Quarn.Game.Bowling;

/// <summary>
/// A bowling pin. Knocked over it stays where it lies; one that falls off the arena (below
/// -50) is stood back up at its starting place, at rest, in the first frame it is that low.
/// </summary>
public sealed class Pin : Component
{
    public const float FallHeight = -50f;

    private Vector3 _startPos;
    private Rigidbody? _rigidbody;

    protected override void Awake()
    {
        _startPos = Transform.Position;
        _rigidbody = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (Transform.Position.Y >= FallHeight) return;
        var body = _rigidbody ??= GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        Transform.SetPositionAndRotation(_startPos, Quaternion.Identity);
    }
}
