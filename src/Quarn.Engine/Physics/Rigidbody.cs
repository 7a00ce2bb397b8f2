using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarn.Engine.Physics;

/// <summary>
/// A dynamic (or kinematic) body; its colliders are on its object and its children. Setting the object's
/// position or rotation moves the body at once (a teleport; velocities are kept). A kinematic body is
/// moved only that way: physics never moves it, forces and impulses do nothing to it.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _freezeRotation;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private Vector3 _centerOfMass;

    public Rigidbody() => PoseHandler = OnPoseSet;

    internal BodyLink? Link { get; set; }
    internal int ListIndex { get; set; } = -1;
    internal Action PoseHandler { get; }
    private RigidBody? Body => Link?.Body;

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 1e-6f && float.IsFinite(value) ? value : 1e-6f;
            if (Body is { } b) b.SetMassInertia(_mass);
        }
    }

    /// <summary>World-space velocity of the centre of mass (zero while kinematic).</summary>
    public Vector3 Velocity
    {
        get => Body?.Velocity.ToV() ?? Vector3.Zero;
        // A kinematic body may move by a velocity too (a network copy gliding between states): it
        // then pushes what it meets as a moving body does, and its pose follows that motion.
        set { if (Body is { } b && MathUtil.IsFinite(value)) { b.Velocity = value.ToJ(); b.SetActivationState(true); } }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity.ToV() ?? Vector3.Zero;
        set { if (Body is { } b && MathUtil.IsFinite(value)) { b.AngularVelocity = value.ToJ(); b.SetActivationState(true); } }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Link is not null) App.Physics.ApplyMotionType(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body is { } b) b.AffectedByGravity = value; }
    }

    /// <summary>When set the body never rotates from contacts or forces.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (Body is { } b) b.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All; }
    }

    /// <summary>Linear drag per second: each step the velocity is divided by (1 + drag * step).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = Math.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>Angular drag per second, as <see cref="LinearDamping"/>.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = Math.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>
    /// Centre of mass relative to the object (a low one keeps cars on their wheels). The body turns about
    /// it and its inertia is taken about it; changing it re-places the shapes before the next step.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            _centerOfMass = value;
            if (Link is not null) App.Physics.RebuildShapesOf(this);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body?.Position.ToV() ?? Transform.TransformPoint(_centerOfMass);

    public bool IsSleeping => Body is { IsActive: false };

    public void WakeUp() => Body?.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        App.Physics.FlushRefreshes();
        if (Body is not { MotionType: MotionType.Dynamic } b || !MathUtil.IsFinite(force)) return;
        var impulse = ToImpulse(force, mode, b).ToJ();
        b.ApplyImpulse(impulse, true);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        App.Physics.FlushRefreshes();
        if (Body is not { MotionType: MotionType.Dynamic } b || !MathUtil.IsFinite(force) || !MathUtil.IsFinite(worldPoint)) return;
        var impulse = ToImpulse(force, mode, b).ToJ();
        var at = worldPoint.ToJ();
        b.ApplyImpulse(impulse, at, true);
    }

    /// <summary>Adds a torque (or angular impulse); Acceleration and VelocityChange ignore the inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        App.Physics.FlushRefreshes();
        if (Body is not { MotionType: MotionType.Dynamic } b || !MathUtil.IsFinite(torque)) return;
        float dt = App.Clock.FixedDeltaTime;
        Vector3 dw;
        switch (mode)
        {
            case ForceMode.Acceleration: dw = torque * dt; break;
            case ForceMode.VelocityChange: dw = torque; break;
            default:
                var angularImpulse = (mode == ForceMode.Force ? torque * dt : torque).ToJ();
                dw = JVector.Transform(angularImpulse, b.Data.InverseInertiaWorld).ToV();
                break;
        }
        b.AngularVelocity = (b.AngularVelocity.ToV() + dw).ToJ();
        b.SetActivationState(true);
    }

    /// <summary>Velocity of the body at a world point (its spin included).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body is not { } b) return Vector3.Zero;
        return b.Velocity.ToV() + Vector3.Cross(b.AngularVelocity.ToV(), worldPoint - b.Position.ToV());
    }

    protected internal override void OnEnable() => App.Physics.AddRigidbody(this);
    protected internal override void OnDisable() => App.Physics.RemoveRigidbody(this);

    /// <summary>Copies every setting onto a freshly made body.</summary>
    internal void ApplySettings(RigidBody b)
    {
        b.AffectedByGravity = _useGravity;
        b.AllowedMotion = _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        b.SetMassInertia(_mass);
        ApplyDamping();
    }

    private void ApplyDamping()
    {
        if (Body is not { } b) return;
        float dt = App.Clock.FixedDeltaTime;
        b.Damping = (StepFactor(_linearDamping, dt), StepFactor(_angularDamping, dt));
    }

    // Drag d per second divides the velocity by (1 + d dt) each step: a factor of d dt / (1 + d dt) is lost.
    private static float StepFactor(float drag, float dt) => Math.Clamp(drag * dt / (1f + drag * dt), 0f, 1f);

    private Vector3 ToImpulse(Vector3 force, ForceMode mode, RigidBody b)
    {
        float dt = App.Clock.FixedDeltaTime;
        return mode switch
        {
            ForceMode.Force => force * dt,
            ForceMode.Acceleration => force * (dt * b.Mass),
            ForceMode.Impulse => force,
            ForceMode.VelocityChange => force * b.Mass,
            _ => Vector3.Zero,
        };
    }

    private void OnPoseSet()
    {
        if (Link is not null) App.Physics.OnRigidbodyPoseSet(this);
    }
}
