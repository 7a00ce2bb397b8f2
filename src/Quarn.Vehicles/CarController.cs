using System.Numerics;
using Quarn.Engine;
using Quarn.Net;
using Quarn.Engine.Physics;
using Quarn.Engine.Rendering;

namespace Quarn.Vehicles;

/// <summary>
/// A drivable car: a rigid body on ray-cast wheels (<see cref="CarWheel"/> children) with an
/// engine, brakes, speed-sensitive steering and an automatic gearbox. The local player drives it
/// by keyboard, gamepad and the on-screen controls; a computer car is driven by its
/// <see cref="AiCarController"/>. Only the client that owns a car runs it (see <see cref="IsMine"/>).
/// </summary>
public sealed class CarController : Component
{
    // --- tuning (read by the garage's stat bars) ---

    /// <summary>Top speed in km/h.</summary>
    public float MaxSpeed { get; set; } = 160f;
    /// <summary>Torque the engine puts on the driven wheels, in N·m. Power pickups raise it.</summary>
    public float EngineTorque { get; set; } = 3000f;
    /// <summary>Torque of all brakes together, in N·m.</summary>
    public float BrakeTorque { get; set; } = 8000f;
    /// <summary>Top speed in reverse, km/h.</summary>
    public float MaxReverseSpeed { get; set; } = 35f;
    /// <summary>Steering lock of the front wheels at walking pace, degrees.</summary>
    public float MaxSteerAngle { get; set; } = 34f;
    /// <summary>Steering lock at <see cref="SteerSpeedReference"/> and above, degrees.</summary>
    public float HighSpeedSteerAngle { get; set; } = 9f;
    /// <summary>Speed in m/s from which the steering lock is narrowest.</summary>
    public float SteerSpeedReference { get; set; } = 45f;
    /// <summary>How fast the wheels turn towards the asked steering, in full locks per second.</summary>
    public float SteerResponse { get; set; } = 4.5f;
    /// <summary>Anti-roll bar stiffness as a share of the corner spring.</summary>
    public float AntiRoll { get; set; } = 0.8f;
    /// <summary>Where between the contact patch (0) and the centre of mass (1) the tyres push.</summary>
    public float TyreForceHeight { get; set; } = 0.65f;
    /// <summary>Share of a rear brake relative to the average brake (the fronts get the rest): rear brakes that lock first spin a car.</summary>
    public float RearBrakeShare { get; set; } = 0.8f;
    /// <summary>Air drag in N per (m/s)².</summary>
    public float AirDrag { get; set; } = 0.4f;
    /// <summary>Downforce at 40 m/s as a share of the car's weight.</summary>
    public float Downforce { get; set; } = 0.25f;

    // --- state ---

    /// <summary>Driven by the computer (<see cref="AiCarController"/> sets it).</summary>
    public bool AIControlled { get; set; }
    public Rigidbody? Rigidbody => _body;
    public IReadOnlyList<CarWheel> Wheels => _wheels;
    public Gearbox Gearbox { get; } = new();
    /// <summary>What the driver asked for in the last step.</summary>
    public CarInputs Inputs => _inputs;
    /// <summary>Signed speed along the car's heading, m/s.</summary>
    public float ForwardSpeed { get; private set; }
    /// <summary>Speed in km/h, for the dashboard.</summary>
    public float CurrentSpeed => (_body?.Velocity.Length() ?? 0f) * 3.6f;

    private Rigidbody? _body;
    private CarWheel[] _wheels = Array.Empty<CarWheel>();
    private CarInputs _inputs;
    private CarInputs _driverInputs;
    private float _steer;
    private float _wheelBase;
    private float _frontGrip = 1f;
    private int _drivenCount;
    private float _drivenRadius = 0.35f; // mean radius of the driven wheels

    // --- ownership: only the client that owns a car runs it ---

    private NetView? _view;
    private float _lastResetTime;

    /// <summary>The car's network identity, looked up on first use (a lookup that finds none is repeated).</summary>
    public NetView? View => _view ??= GetComponent<NetView>();

    /// <summary>
    /// Whether this client runs the car: a computer car always; otherwise a car with a network
    /// identity when this client owns it; a car without one never.
    /// </summary>
    public bool IsMine()
    {
        if (AIControlled) return true;
        var view = View;
        return view is not null && view.IsMine;
    }

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        CollectWheels();
    }

    /// <summary>
    /// Finds the wheels again and takes their layout (wheelbase, front grip, driven wheels and their
    /// radius): after wheels were added or set up anew by code.
    /// </summary>
    public void CollectWheels()
    {
        _wheels = GameObject.GetComponentsInChildren<CarWheel>(includeInactive: true).ToArray();
        float front = float.MinValue, rear = float.MaxValue;
        int driven = 0;
        float drivenRadius = 0;
        foreach (var w in _wheels)
        {
            front = MathF.Max(front, w.LocalAnchor.Z);
            rear = MathF.Min(rear, w.LocalAnchor.Z);
            if (w.Steers) _frontGrip = w.Grip.Peak;
            if (w.Driven) { driven++; drivenRadius += w.Radius; }
        }
        _wheelBase = _wheels.Length > 1 ? front - rear : 0;
        _drivenCount = driven;
        _drivenRadius = driven > 0 ? drivenRadius / driven : 0.35f;
        foreach (var w in _wheels)
        {
            w.Partner = null;
            foreach (var o in _wheels)
            {
                if (o == w) continue;
                var a = w.LocalAnchor;
                var b = o.LocalAnchor;
                if (MathF.Abs(a.Z - b.Z) < 0.2f && a.X * b.X < 0) { w.Partner = o; break; }
            }
        }
    }

    protected override void Start()
    {
        _body ??= GetComponent<Rigidbody>();
        if (_wheels.Length == 0) CollectWheels();

        // Effects and lights run only on the client that owns the car.
        foreach (var effect in GameObject.GetComponentsInChildren<ParticleEffect>(includeInactive: true))
            effect.Enabled = IsMine();
        foreach (var light in GameObject.GetComponentsInChildren<Light>(includeInactive: true))
            light.Enabled = IsMine();

        if (!AIControlled) CarAnnouncements.For(App).Announce(this);
    }

    /// <summary>Sets what the computer driver asks for; used while <see cref="AIControlled"/>.</summary>
    public void SetDriverInput(in CarInputs inputs) => _driverInputs = inputs;

    private bool SkipsFrame => _view is not null && !IsMine();

    protected override void Update()
    {
        if (SkipsFrame) return;
        if (!AIControlled && PlayerCarInput.ResetPressed(App)) ForceReset();
        float dt = App.Clock.DeltaTime;
        foreach (var w in _wheels) w.UpdateVisual(dt);
    }

    protected override void FixedUpdate()
    {
        // A kinematic body (a showcase model) is placed by the game, never driven.
        if (SkipsFrame || _body is null || _body.IsKinematic) return;
        float dt = App.Clock.DeltaTime;
        if (dt <= 0) return;

        _inputs = AIControlled ? _driverInputs : PlayerCarInput.For(App).Read(App);
        Simulate(dt);
    }

    private void Simulate(float dt)
    {
        var body = _body!;
        var t = Transform;
        var fwd = t.Forward;
        var up = t.Up;
        var velocity = body.Velocity;
        float speed = Vector3.Dot(velocity, fwd);
        ForwardSpeed = speed;

        // Steering eases towards the asked lock, and back to centre a little faster.
        float target = Math.Clamp(_inputs.Steer, -1f, 1f);
        float rate = SteerResponse * (MathF.Abs(target) < MathF.Abs(_steer) || target * _steer < 0 ? 1.5f : 1f);
        _steer = MathUtil.MoveTowards(_steer, target, rate * dt);
        float lockDeg = MathUtil.Lerp(MaxSteerAngle, HighSpeedSteerAngle, MathF.Abs(speed) / SteerSpeedReference);
        // Steering past what the front tyres can hold only makes them slide: the lock is kept
        // near the angle of the tightest bend the grip allows at this speed.
        if (_wheelBase > 0 && MathF.Abs(speed) > 1f)
        {
            float gripLimited = MathF.Atan(_wheelBase * _frontGrip * 9.81f / (speed * speed)) * MathUtil.Rad2Deg + 5f;
            lockDeg = MathF.Min(lockDeg, MathF.Max(gripLimited, HighSpeedSteerAngle));
        }
        float steerAngle = _steer * lockDeg;

        // Throttle against the direction of travel brakes first, then drives the other way.
        float throttle = Math.Clamp(_inputs.Throttle, -1f, 1f);
        float drive = 0, brake = Math.Clamp(_inputs.Brake, 0f, 1f);
        if (throttle > 0.05f)
        {
            if (speed < -1f) brake = MathF.Max(brake, throttle); else drive = throttle;
        }
        else if (throttle < -0.05f)
        {
            if (speed > 1f) brake = MathF.Max(brake, -throttle); else drive = throttle;
        }
        if (brake > 0.5f) drive = 0;

        float top = MaxSpeed / 3.6f;
        float reverseTop = MaxReverseSpeed / 3.6f;
        Gearbox.Step(speed, top, drive, dt);

        // The engine's pull fades over the last few percent below the top speed.
        float limit = drive >= 0
            ? Math.Clamp((top - speed) / MathF.Max(0.5f, top * 0.06f), 0f, 1f)
            : Math.Clamp((reverseTop + speed) / MathF.Max(0.5f, reverseTop * 0.15f), 0f, 1f);

        int driven = _drivenCount, count = _wheels.Length;
        float driveForce = driven > 0 ? EngineTorque / _drivenRadius * Gearbox.PullFactor * drive * limit / driven : 0;
        float brakeForce = count > 0 ? BrakeTorque / MathF.Max(0.2f, _drivenRadius) * brake / count : 0;
        // A little engine braking when coasting, so a car left alone rolls to a stop.
        if (MathF.Abs(drive) < 0.05f && brake <= 0) brakeForce = MathF.Max(brakeForce, body.Mass * 0.35f / MathF.Max(1, count));

        var physics = App.Physics;
        int grounded = 0;
        foreach (var w in _wheels)
        {
            w.SteerAngle = w.Steers ? steerAngle : 0;
            w.Cast(body, physics);
            if (w.IsGrounded) grounded++;
        }

        float cornerMass = body.Mass / MathF.Max(1, count);
        // Anti-roll bars: the more compressed wheel of an axle pushes harder, the other less.
        foreach (var w in _wheels)
        {
            if (w.Partner is not { } p || !w.IsGrounded) continue;
            float diff = (w.Compression - p.Compression) * w.SuspensionDistance;
            w.AntiRollForce = diff * w.SpringRate(cornerMass) * AntiRoll;
        }

        var com = t.TransformPoint(body.CenterOfMass);
        foreach (var w in _wheels)
            w.ApplyForces(body, com, cornerMass, w.Driven ? driveForce : 0, brakeForce * (w.Rear ? RearBrakeShare : 2f - RearBrakeShare),
                TyreForceHeight, dt);

        // Air drag, and a little downforce that keeps a fast car planted.
        float v2 = velocity.LengthSquared();
        if (v2 > 1e-4f)
            body.AddForce(-Vector3.Normalize(velocity) * (AirDrag * v2));
        if (grounded > 0)
        {
            float down = body.Mass * 9.81f * Downforce * MathF.Min(v2 / 1600f, 2.4f);
            body.AddForce(-up * down);
        }
        else
        {
            // In the air the car slowly rights itself, so jumps end on the wheels.
            var axis = Vector3.Cross(up, Vector3.UnitY);
            body.AddTorque(axis * (body.Mass * 2.5f) - body.AngularVelocity * (body.Mass * 0.3f));
        }
    }

    /// <summary>
    /// Sets the car upright where it is, lifted by 3 units and stopped (its spin is kept), unless
    /// the last forced reset was 2 seconds ago or less.
    /// </summary>
    public void ForceReset()
    {
        float now = App.Clock.Time;
        if (!(now > _lastResetTime + 2f)) return;
        Transform.Rotation = MathUtil.HeadingOnly(Transform.Rotation);
        Transform.Position += new Vector3(0, 3f, 0);
        if (_body is not null) _body.Velocity = Vector3.Zero;
        _lastResetTime = now;
    }

    /// <summary>
    /// Makes the car drivable again after it was put back into play: the gearbox, steering and
    /// wheels start afresh and the body stops spinning, so it lands on its wheels.
    /// </summary>
    public void Repair()
    {
        Gearbox.Reset();
        _steer = 0;
        foreach (var w in _wheels) w.ResetState();
        if (_body is not null) _body.AngularVelocity = Vector3.Zero;
    }
}

/// <summary>Per-app announcements of the car package: the player cars that have spawned.</summary>
public sealed class CarAnnouncements
{
    public event Action<CarController>? PlayerCarSpawned;

    /// <summary>The last player car announced (a dashboard made later still finds it).</summary>
    public CarController? LastPlayerCar { get; private set; }

    public static CarAnnouncements For(App app) => app.Singleton(static () => new CarAnnouncements());

    internal void Announce(CarController car)
    {
        LastPlayerCar = car;
        PlayerCarSpawned?.Invoke(car);
    }
}
