using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;

namespace Quarn.Vehicles;

/// <summary>
/// One ray-cast wheel of a car. Its object sits at the top of the suspension travel; a ray down
/// the car's up axis finds the ground, a spring and damper hold the car up, and the tyre pushes
/// the car along and sideways within its grip. The car controller runs the wheel's physics step;
/// the wheel keeps its own state (contact, compression, slide) for the visuals, sound and skid marks.
/// </summary>
public sealed class CarWheel : Component
{
    /// <summary>Tyre radius in metres.</summary>
    public float Radius { get; set; } = 0.36f;
    public float Width { get; set; } = 0.26f;
    /// <summary>Total suspension travel in metres.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    /// <summary>Share of the travel the spring is compressed by the car's weight at rest.</summary>
    public float StaticCompression { get; set; } = 0.45f;
    /// <summary>Damping ratio of the suspension (1 = critically damped).</summary>
    public float DampingRatio { get; set; } = 0.55f;
    public bool Steers { get; set; }
    public bool Driven { get; set; }
    public bool Rear { get; set; }
    public TyreGrip Grip { get; set; } = new(1.25f, 0.9f);
    /// <summary>The drawn wheel; the wheel moves it with the suspension and turns it.</summary>
    public Transform? Visual { get; set; }

    // --- state, read by the controller, sound, dashboard and tests ---
    public bool IsGrounded { get; private set; }
    /// <summary>0 = fully extended, 1 = fully compressed.</summary>
    public float Compression => _springLength / MathF.Max(1e-3f, SuspensionDistance);
    public Vector3 ContactPoint { get; private set; }
    public Vector3 ContactNormal { get; private set; } = Vector3.UnitY;
    /// <summary>How hard the tyre slides (0..1): drives the skid sound and marks.</summary>
    public float SkidAmount { get; private set; }
    /// <summary>Load on the tyre in newtons.</summary>
    public float Load { get; private set; }
    public float SteerAngle { get; internal set; }
    /// <summary>The wheel of the same axle on the other side (for the anti-roll bar).</summary>
    internal CarWheel? Partner { get; set; }
    internal float AntiRollForce { get; set; }

    // The car's player state and whether this wheel may leave skid marks: only the local
    // player's own human car does.
    private ICarPlayerState? _ioPlayer;
    private bool _skidmarksOk;
    private Skidmarks? _skidmarks;
    private Skidmarks.Trail _trail;

    private Vector3 _localAnchor;
    private Quaternion _visualBaseRotation = Quaternion.Identity;
    private float _springLength;      // compression in metres from full extension
    private float _lastSpringLength;
    private float _hitDistance;
    private Vector3 _contactVelocity;
    private float _spin;
    private float _spinSpeed;
    private bool _anchorKnown;

    internal bool SkidmarksOk => _skidmarksOk;

    protected override void Awake()
    {
        _ioPlayer = GetComponentInParent<ICarPlayerState>();
        CaptureAnchor();
    }

    protected override void Start()
    {
        // The player state may be added to the car after its wheels were built.
        _ioPlayer ??= GetComponentInParent<ICarPlayerState>();
        _skidmarksOk = _ioPlayer is not null && !_ioPlayer.IsAi && _ioPlayer.View is { } view && view.IsMine;
        _skidmarks = App.Scenes.FindObjectOfType<Skidmarks>();
    }

    private void CaptureAnchor()
    {
        if (_anchorKnown) return;
        _anchorKnown = true;
        _localAnchor = Transform.LocalPosition;
        if (Visual is not null) _visualBaseRotation = Visual.LocalRotation;
    }

    /// <summary>First half of the physics step: finds the ground under the wheel.</summary>
    internal void Cast(Rigidbody body, PhysicsWorld physics)
    {
        var car = body.Transform;
        var up = car.Up;
        var origin = Transform.Position;
        float reach = SuspensionDistance + Radius;
        _lastSpringLength = _springLength;
        if (physics.Raycast(origin, -up, reach, out var hit, body) && hit.Collider is not null)
        {
            IsGrounded = true;
            _hitDistance = hit.Distance;
            ContactPoint = hit.Point;
            ContactNormal = hit.Normal;
            _springLength = MathF.Max(0, reach - hit.Distance);
            // Taken before any wheel pushes, so the order of the wheels does not matter.
            _contactVelocity = body.GetPointVelocity(hit.Point);
        }
        else
        {
            IsGrounded = false;
            _hitDistance = reach;
            _springLength = 0;
            ContactNormal = up;
            ContactPoint = origin - up * reach;
        }
        AntiRollForce = 0;
    }

    /// <summary>
    /// Second half of the physics step: spring, damper and tyre forces on the body.
    /// <paramref name="driveForce"/> and <paramref name="brakeForce"/> are this wheel's shares in newtons.
    /// </summary>
    internal void ApplyForces(Rigidbody body, in Vector3 centreOfMass, float cornerMass, float driveForce, float brakeForce,
        float forceHeight, float dt)
    {
        var car = body.Transform;
        var up = car.Up;
        if (!IsGrounded)
        {
            Load = 0;
            SkidAmount = 0;
            _spinSpeed *= 0.99f;
            if (Driven && driveForce != 0) _spinSpeed += MathF.Sign(driveForce) * 40f * dt;
            _trail.Break();
            return;
        }

        // Suspension: a spring set so the car's weight compresses it by StaticCompression of the
        // travel, a damper on the compression speed, and a stiff bump stop past the travel.
        float g = 9.81f;
        float k = SpringRate(cornerMass);
        float c = 2f * DampingRatio * MathF.Sqrt(k * cornerMass);
        float x = _springLength;
        float xv = Math.Clamp((x - _lastSpringLength) / dt, -5f, 5f);
        float spring = k * MathF.Min(x, SuspensionDistance) + c * xv + AntiRollForce;
        if (x > SuspensionDistance) spring += k * 8f * (x - SuspensionDistance);
        spring = MathF.Max(0, spring);
        Load = spring;
        body.AddForceAtPosition(up * spring, Transform.Position);

        // Tyre axes on the ground plane.
        var n = ContactNormal;
        var steerRot = Quaternion.CreateFromAxisAngle(up, SteerAngle * MathUtil.Deg2Rad);
        var fwd = Vector3.Transform(car.Forward, steerRot);
        fwd -= n * Vector3.Dot(fwd, n);
        if (fwd.LengthSquared() < 1e-8f) return;
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Cross(n, fwd);

        var v = _contactVelocity;
        float vLong = Vector3.Dot(v, fwd);
        float vLat = Vector3.Dot(v, side);
        float groundSpeed = MathF.Sqrt(vLong * vLong + vLat * vLat);

        // Sideways: the force that would stop the sideways slide in this step (half of it, as
        // the other wheels pull on the same body), within the grip of the tyre.
        float effMass = MathF.Max(cornerMass * 0.25f, MathF.Min(spring / g, cornerMass * 3f));
        float fLat = -vLat * effMass / dt * 0.5f;

        // Along: engine, brakes (never past a stop), rolling resistance.
        float fLong = driveForce;
        if (brakeForce > 0)
        {
            float stop = MathF.Abs(vLong) * effMass / dt * 0.5f;
            fLong -= MathF.Sign(vLong) * MathF.Min(brakeForce, stop);
        }
        fLong -= vLong * spring * 0.004f;

        float slip = MathF.Abs(vLat) / MathF.Max(groundSpeed, 3f);
        float mu = Grip.Evaluate(slip);
        float maxForce = mu * spring;
        // Within the grip the tyre keeps its sideways hold first and gives the engine and the
        // brakes what is left (never less than a third): braking or flooring it through a bend
        // then runs wide instead of spinning the car round.
        float scale = 1f;
        float total = MathF.Sqrt(fLong * fLong + fLat * fLat);
        if (total > maxForce && total > 1e-4f)
        {
            float latMax = maxForce * 0.94f;
            float lat = Math.Clamp(fLat, -latMax, latMax);
            float longMax = MathF.Max(MathF.Sqrt(MathF.Max(0, maxForce * maxForce - lat * lat)), maxForce * 0.34f);
            float lon = Math.Clamp(fLong, -longMax, longMax);
            scale = MathF.Sqrt(lon * lon + lat * lat) / total;
            fLong = lon;
            fLat = lat;
        }

        // Pushing at the contact patch would roll the body over in every hard corner; the force
        // acts part of the way up towards the centre of mass instead.
        float lift = Vector3.Dot(centreOfMass - ContactPoint, up) * forceHeight;
        var at = ContactPoint + up * lift;
        body.AddForceAtPosition(fwd * fLong + side * fLat, at);

        bool lockedBrake = brakeForce > 0 && scale < 1f && MathF.Abs(vLong) > 2f;
        float sideSkid = Math.Clamp((MathF.Abs(vLat) - 1.5f) / 5f, 0f, 1f);
        // Spinning the driven wheels leaves marks only pulling away, not all the way up the gears.
        float wheelSpin = Driven && scale < 0.6f && MathF.Abs(driveForce) > 0 && MathF.Abs(vLong) < 8f ? 0.5f : 0f;
        SkidAmount = MathF.Max(MathF.Max(sideSkid, lockedBrake ? 0.8f : 0f), wheelSpin);
        _spinSpeed = lockedBrake ? 0 : vLong / Radius;

        if (_skidmarks.IsAlive() && _skidmarksOk) UpdateSkidmarks(fwd);
    }

    /// <summary>Spring stiffness in N/m: the weight on this corner compresses it by <see cref="StaticCompression"/> of the travel.</summary>
    internal float SpringRate(float cornerMass) => cornerMass * 9.81f / MathF.Max(0.01f, StaticCompression * SuspensionDistance);

    private void UpdateSkidmarks(Vector3 along)
    {
        if (SkidAmount > 0.05f)
            _skidmarks!.AddSegment(ref _trail, ContactPoint, ContactNormal, along, Width, SkidAmount);
        else
            _trail.Break();
    }

    /// <summary>Moves the drawn wheel to the suspension's position, steers and spins it.</summary>
    internal void UpdateVisual(float dt)
    {
        if (Visual is null) return;
        CaptureAnchor();
        _spin = (_spin + _spinSpeed * dt) % (MathF.PI * 2f);
        float drop = MathF.Min(_hitDistance, SuspensionDistance + Radius) - Radius;
        drop = Math.Clamp(drop, 0f, SuspensionDistance);
        var parent = Visual.Parent;
        if (parent == Transform) Visual.LocalPosition = new Vector3(0, -drop, 0);
        var steer = Quaternion.CreateFromAxisAngle(MathUtil.Up, SteerAngle * MathUtil.Deg2Rad);
        var spin = Quaternion.CreateFromAxisAngle(MathUtil.Right, _spin);
        Visual.LocalRotation = steer * spin * _visualBaseRotation;
    }

    /// <summary>Forgets contact and motion (after a repair or a reset).</summary>
    internal void ResetState()
    {
        _springLength = _lastSpringLength = 0;
        _hitDistance = SuspensionDistance + Radius;
        _spinSpeed = 0;
        SkidAmount = 0;
        IsGrounded = false;
        _trail.Break();
    }

    internal Vector3 LocalAnchor
    {
        get { CaptureAnchor(); return _localAnchor; }
    }
}
