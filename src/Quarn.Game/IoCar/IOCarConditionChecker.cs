using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Game.General;
using Quarn.Game.Services;
using Quarn.Vehicles;

namespace Quarn.Game.IoCar;

/// <summary>
/// Puts a car that fell off the arena back into play: stopped, dropped in at a random spot near
/// the middle, upright and repaired, with its score reset. A fall of the local car counts
/// towards the arena's interstitial. A car whose motion has gone bad (not a number, or a speed
/// no car reaches) is put back the same way before it can spoil the physics for everyone else.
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
        var body = _carController?.Rigidbody ?? GetComponent<Rigidbody>();
        bool fallen = Transform.Position.Y < FallHeight;
        bool broken = body is not null && IsBroken(body);
        if (!fallen && !broken) return;

        if (body is not null)
        {
            if (broken)
            {
                // A broken body is made afresh: whatever went wrong inside it goes with the old one.
                body.Enabled = false;
                body.Enabled = true;
                body.AngularVelocity = Vector3.Zero;
            }
            // The spin is kept on a fall.
            body.Velocity = Vector3.Zero;
        }
        var random = App.Random;
        int x = random.Range(-25, 25);
        int z = random.Range(-25, 25);
        Transform.Position = new Vector3(x, DropHeight, z);
        Transform.Rotation = Quaternion.Identity;
        _carController?.Repair();
        _ioPlayer?.SetScore(0);
        if (_ioPlayer is not null && !_ioPlayer.IsAi && _ioPlayer.View is { IsMine: true })
        {
            _inGameAdsManager?.ShowIntersititial();
            // The player may take the fall as the moment to go back to the garage.
            App.Scenes.FindObjectOfType<ReturnToGarageFromFall>()?.OfferReturn();
        }
    }

    /// <summary>
    /// The body's motion is no longer a number, or on its way there (a speed no car reaches):
    /// the engine keeps such a pose off the car's transform, so it is the body that tells.
    /// </summary>
    private static bool IsBroken(Rigidbody body)
    {
        var v = body.Velocity;
        return !MathUtil.IsFinite(v) || !MathUtil.IsFinite(body.AngularVelocity) || !MathUtil.IsFinite(body.WorldCenterOfMass)
            || v.LengthSquared() > MaxSpeed * MaxSpeed;
    }

    /// <summary>Metres per second beyond which a car's motion counts as broken (about 3,600 km/h).</summary>
    private const float MaxSpeed = 1000f;
}
