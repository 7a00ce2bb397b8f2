using System.Numerics;

namespace Quarn.Engine.Physics;

/// <summary>
/// The app's physics world (placeholder surface: the Jitter2-backed implementation replaces this file).
/// Steps at a fixed 1/60 s inside the frame.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly App _app;
    internal PhysicsWorld(App app) => _app = app;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Step(float dt) { }

    /// <summary>Casts a ray; <paramref name="ignore"/> is skipped (a car's own body).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Rigidbody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        return false;
    }
}

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
