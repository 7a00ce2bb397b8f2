using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quarn.Engine.Physics;

/// <summary>
/// A collision shape on an object. It becomes a shape of the nearest enabled <see cref="Rigidbody"/> on its
/// object or an ancestor (a compound body); without one it is a static body of its own. Its offset from
/// that rigid body is taken when it attaches. Changing a property rebuilds the shape before the next step.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.6f;
    private float _restitution;

    /// <summary>A trigger reports objects entering it and never pushes them.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); } }
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; ShapeChanged(); } }
    /// <summary>Friction of the body this collider is on (a compound body takes its first solid collider's).</summary>
    public float Friction { get => _friction; set { var v = Math.Max(0f, value); if (v == _friction) return; _friction = v; MaterialChanged(); } }
    /// <summary>Bounciness from 0 to 1 (per body, as <see cref="Friction"/>).</summary>
    public float Restitution { get => _restitution; set { var v = Math.Clamp(value, 0f, 1f); if (v == _restitution) return; _restitution = v; MaterialChanged(); } }

    /// <summary>The nearest enabled rigid body on this object or an ancestor; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (!CanJoinRigidbody || GameObject is null) return null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var components = t.GameObject.Components;
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is Rigidbody rb && rb.IsActiveAndEnabled) return rb;
            }
            return null;
        }
    }

    /// <summary>False for shapes that can only be static (triangle meshes).</summary>
    internal virtual bool CanJoinRigidbody => true;

    /// <summary>The body this collider's shapes are on, while attached.</summary>
    internal BodyLink? Link { get; set; }
    internal List<RigidBodyShape> Shapes { get; } = new(1);
    internal bool RefreshQueued { get; set; }
    internal Action? PoseHandler { get; set; }

    /// <summary>
    /// Builds the shapes in the body's frame: <paramref name="offset"/> and <paramref name="rotation"/> place the
    /// collider's centre, <paramref name="scale"/> is the object's world scale.
    /// </summary>
    internal abstract void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into);

    protected internal override void OnEnable() => App.Physics.QueueRefresh(this);
    protected internal override void OnDisable() => App.Physics.Detach(this);

    // The material is the body's, not the shape's: changing it keeps the shapes, so what touches
    // them is not reported again as a new contact.
    private void MaterialChanged()
    {
        if (Link is { Removed: false } link) PhysicsWorld.MaterialChanged(link);
    }

    protected void ShapeChanged()
    {
        if (GameObject is null || IsDestroyed) return;
        if (Link is not null || IsActiveAndEnabled) App.Physics.QueueRefresh(this);
    }

    /// <summary>Wraps a shape centred at the origin so it sits at the given offset and rotation.</summary>
    private protected static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool rotated = Math.Abs(Math.Abs(rotation.W) - 1f) > 1e-6f;
        if (!rotated && offset.LengthSquared() < 1e-12f) return shape;
        var m = rotated ? JMatrix.CreateFromQuaternion(rotation.ToJ()) : JMatrix.Identity;
        return new TransformedShape(shape, offset.ToJ(), m);
    }

    private protected static float Positive(float v) => Math.Max(Math.Abs(v), 1e-4f);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents along the object's local axes.</summary>
    public Vector3 Size { get => _size; set { if (_size == value) return; _size = value; ShapeChanged(); } }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var s = _size * scale;
        into.Add(Place(new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z)), offset, rotation));
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var k = Math.Max(Math.Abs(scale.X), Math.Max(Math.Abs(scale.Y), Math.Abs(scale.Z)));
        into.Add(Place(new SphereShape(Positive(_radius * k)), offset, rotation));
    }
}

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }
    /// <summary>Total height along y, caps included.</summary>
    public float Height { get => _height; set { if (_height == value) return; _height = value; ShapeChanged(); } }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var r = Positive(_radius * Math.Max(Math.Abs(scale.X), Math.Abs(scale.Z)));
        var h = Math.Abs(_height * scale.Y);
        into.Add(Place(new CapsuleShape(r, Math.Max(0f, h - 2f * r)), offset, rotation));
    }
}

/// <summary>
/// A static triangle mesh (the arena floor, ramps). Always static, even under a rigid body. A triangle
/// collides on its front: its corners a, b, c run counter-clockwise seen from that side
/// (its normal is (b - a) x (c - a)).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); ShapeChanged(); } }
    /// <summary>Three indices per triangle.</summary>
    public int[] Triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); ShapeChanged(); } }

    internal override bool CanJoinRigidbody => false;

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        int count = _triangles.Length - _triangles.Length % 3;
        if (count == 0 || _vertices.Length == 0) return;
        foreach (var i in _triangles)
            if ((uint)i >= (uint)_vertices.Length)
            {
                App.Log.Error($"MeshCollider on '{Name}': triangle index {i} is outside its {_vertices.Length} vertices.");
                return;
            }
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++)
            verts[i] = (Vector3.Transform(_vertices[i] * scale, rotation) + offset).ToJ();
        var mesh = new TriangleMesh(verts, _triangles.AsSpan(0, count), ignoreDegenerated: true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}
