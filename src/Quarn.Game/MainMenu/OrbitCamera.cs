using System.Numerics;
using Quarn.Engine;

namespace Quarn.Game.MainMenu;

/// <summary>Circles its object slowly around a point and keeps looking at it (the menu backdrop's camera).</summary>
public sealed class OrbitCamera : Component
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 12f;
    public float Height { get; set; } = 4f;
    /// <summary>Degrees per second (game time).</summary>
    public float Speed { get; set; } = 6f;
    public float AngleDegrees { get; set; }
    /// <summary>Raises the point looked at above <see cref="Center"/>.</summary>
    public float LookHeight { get; set; } = 0.8f;
    /// <summary>Metres the point looked at moves to the camera's left, which shows the centre right of the screen's middle.</summary>
    public float LookShift { get; set; }

    protected override void Start() => Place();

    protected override void LateUpdate()
    {
        AngleDegrees = MathUtil.Wrap360(AngleDegrees + Speed * App.Clock.DeltaTime);
        Place();
    }

    private void Place()
    {
        float a = AngleDegrees * MathUtil.Deg2Rad;
        var pos = Center + new Vector3(MathF.Sin(a) * Radius, Height, -MathF.Cos(a) * Radius);
        var target = Center + new Vector3(0, LookHeight, 0);
        if (LookShift != 0)
        {
            var right = Vector3.Normalize(Vector3.Cross(MathUtil.Up, target - pos));
            target -= right * LookShift;
        }
        Transform.SetPositionAndRotation(pos, MathUtil.LookRotation(target - pos));
    }
}
