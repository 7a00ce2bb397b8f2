using System.Numerics;

namespace Quarn.Engine.Physics;

/// <summary>A dynamic (or kinematic) body; its colliders are on its object and its children.</summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    /// <summary>When set the body never rotates from contacts or forces.</summary>
    public bool FreezeRotation { get; set; }
    public float LinearDamping { get; set; }
    public float AngularDamping { get; set; } = 0.05f;
    /// <summary>Centre of mass relative to the object (a low one keeps cars on their wheels).</summary>
    public Vector3 CenterOfMass { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Transform.Position);
}
