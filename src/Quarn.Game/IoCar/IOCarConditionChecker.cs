using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Game.Services;
using Quarn.Vehicles;

namespace Quarn.Game.IoCar;

/// <summary>
/// Puts a car that fell off the arena back into play: stopped, dropped in at a random spot near
/// the middle, upright and repaired, with its score reset. A fall of the local car counts
/// towards the arena's interstitial. A car whose position has gone bad (not a number) is put
/// back the same way before it can spoil the physics for everyone else.
/// </summary>
public sealed class IOCarConditionChecker : Component
{
    /// <summary>Height below which a car counts as fallen.</summary>
    public const float FallHeight = -50f;
    /// <summary>Height a fallen car is dropped in from.</summary>
    public const float DropHeight = 3f;

    private CarController? _carController;
    private IOPlayer? _ioPlayer;
    private InGameAdsManager? _inGameAdsManager;

    protected override void Start()
    {
        _carController = GetComponent<CarController>();
        _ioPlayer = GetComponent<IOPlayer>();
        _inGameAdsManager = App.Scenes.FindObjectOfType<InGameAdsManager>();
    }

    protected override void Update()
    {
        var pos = Transform.Position;
        bool fallen = pos.Y < FallHeight;
        bool broken = !MathUtil.IsFinite(pos) || !MathUtil.IsFinite(Transform.Rotation);
        if (!fallen && !broken) return;

        var body = _carController?.Rigidbody ?? GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            // The spin is kept on a fall; a spin that is not a number is what broke the car.
            if (broken || !MathUtil.IsFinite(body.AngularVelocity)) body.AngularVelocity = Vector3.Zero;
        }
        var random = App.Random;
        int x = random.Range(-25, 25);
        int z = random.Range(-25, 25);
        Transform.Position = new Vector3(x, DropHeight, z);
        Transform.Rotation = Quaternion.Identity;
        _carController?.Repair();
        _ioPlayer?.SetScore(0);
        if (_ioPlayer is not null && !_ioPlayer.IsAi && _ioPlayer.View is { IsMine: true })
            _inGameAdsManager?.ShowIntersititial();
    }
}
