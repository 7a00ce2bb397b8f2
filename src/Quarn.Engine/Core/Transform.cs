/*
 * Keeps each object's pose relative to its parent and works out world values on demand by
 * recursing up the Parent chain, with no cached world pose to invalidate. World setters convert
 * into the parent's space and hand over to LocalPosition or LocalRotation, which store the value
 * and call NotifyPose. That raises PoseSet here and then down the subtree, which is how physics
 * bodies follow moved objects. SetParent changes Parent and both child lists together.
 */
using System.Numerics;

namespace Quarn.Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private readonly ListView<Transform> _childrenView;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
        _childrenView = new ListView<Transform>(_children);
    }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public ListView<Transform> Children => _childrenView;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public string Name => GameObject.Name;

    /// <summary>Raised after the world pose was set directly (physics bodies follow it).</summary>
    internal event Action? PoseSet;

    // A pose that is not a number (a NaN position, a zero quaternion that cannot be normalised) is
    // refused: once in, it would spread to the physics body, the camera and everything drawn.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            _localPosition = value;
            NotifyPose();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (!MathUtil.IsFinite(q)) return;
            _localRotation = q;
            NotifyPose();
        }
    }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>
    /// Only the quaternion is stored, so angles read back may be a different triple describing the
    /// same rotation.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>
    /// With an unrotated parent at (10, 0, 0) scaled by 2, local (1, 0, 0) reads as (12, 0, 0);
    /// setting (12, 0, 0) stores (12 - 10) / 2 = 1 on x.
    /// </summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The parent's rotation stands on the left because the right-hand one applies first;
        // normalising keeps rounding errors from building up along a deep chain.
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation, so a turned child under an unevenly scaled
    /// parent is never sheared.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(MathUtil.Forward, Rotation);
    public Vector3 Right => Vector3.Transform(MathUtil.Right, Rotation);
    public Vector3 Up => Vector3.Transform(MathUtil.Up, Rotation);

    /// <summary>
    /// Each accepted assignment raises PoseSet, so handlers first see the new rotation with the old
    /// position.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var s = LossyScale;
        // An axis scaled to zero gives 0; dividing would yield infinity or NaN, and LocalPosition
        // would then refuse the whole vector.
        return new Vector3(s.X == 0 ? 0 : local.X / s.X, s.Y == 0 ? 0 : local.Y / s.Y, s.Z == 0 ? 0 : local.Z / s.Z);
    }

    /// <summary>The world matrix (scale, rotation, translation), for drawing.</summary>
    public Matrix4x4 WorldMatrix =>
        Matrix4x4.CreateScale(LossyScale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>Moves this object under <paramref name="parent"/>; with <paramref name="worldPositionStays"/> its world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Checked before anything changes, so a throw leaves the tree intact; a cycle would make
        // the world getters recurse without end.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        // Read before relinking, since these values depend on the old parent.
        var pos = Position;
        var rot = Rotation;
        var wasActive = GameObject.ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        GameObject.OnParentChanged(wasActive);
        // LocalScale is untouched either way, so world size can change under the new parent.
        if (worldPositionStays)
        {
            Rotation = rot;
            Position = pos;
        }
        else NotifyPose(); // the world pose moved with the new parent: bodies follow it
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Pivot/Camera").</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // The first child with the name wins and there is no backtracking to a later namesake.
            foreach (var c in current!._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public int GetSiblingIndex() => Parent is null ? GameObject.Scene?.IndexOfRoot(GameObject) ?? 0 : Parent._children.IndexOf(this);

    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    private void NotifyPose()
    {
        PoseSet?.Invoke();
        if (_children.Count > 0) NotifyChildren();
    }

    private void NotifyChildren()
    {
        // A PoseSet handler must not add or remove children of this transform, because changing
        // the list during the loop throws.
        foreach (var c in _children) c.NotifyPose();
    }
}
