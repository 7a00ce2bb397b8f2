using System.Numerics;

namespace Quarn.Engine.Physics;

/// <summary>A collision shape on an object. Without a rigid body on it or an ancestor it is static.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports objects entering it and never pushes them.</summary>
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }
    public float Friction { get; set; } = 0.6f;
    public float Restitution { get; set; }
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    /// <summary>Total height along y, caps included.</summary>
    public float Height { get; set; } = 2f;
}

/// <summary>A static triangle mesh (the arena floor, ramps).</summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    /// <summary>Three indices per triangle.</summary>
    public int[] Triangles { get; set; } = Array.Empty<int>();
}
