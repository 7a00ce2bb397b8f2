using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarn.Engine.Physics;

/// <summary>
/// The app's physics world on Jitter2. It steps at a fixed 1/60 s inside the frame, on the frame's thread
/// (at this game's size several threads cost more than they save). After each step it writes the
/// moving bodies' poses to their transforms, then reports trigger enters and contact begins.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly App _app;
    private readonly World _world = new();
    private readonly ContactTracker _contacts;
    private readonly TriggerTracker _triggers;
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<Collider> _refreshQueue = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<RigidBodyShape> _shapeBuffer = new();
    private readonly List<Component> _receivers = new();
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private RigidBody? _rayIgnore;
    private bool _rayHitsTriggers;
    private bool _writingBack;

    internal PhysicsWorld(App app)
    {
        _app = app;
        _contacts = new ContactTracker(this);
        _triggers = new TriggerTracker(this, _world.NarrowPhaseFilter, _world.BroadPhaseFilter);
        _world.NarrowPhaseFilter = _triggers;
        _world.BroadPhaseFilter = _triggers;
        _rayFilter = RayFilter;
    }

    // The library keeps its bodies in unmanaged memory that only Dispose frees. The app has no end of
    // life of its own (tests make hundreds), so the memory goes back when the app is collected.
    ~PhysicsWorld()
    {
        if (!_world.IsDisposed) _world.Dispose();
    }

    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Whether bodies that have come to rest sleep (are not simulated) until something wakes them.</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>Bodies in the world, static collider bodies included.</summary>
    public int BodyCount
    {
        get
        {
            FlushRefreshes();
            return _world.RigidBodies.Count - 1; // the library's own anchor body is not ours
        }
    }

    /// <summary>Pairs of bodies in contact right now.</summary>
    public int ContactPairCount => _contacts.LivePairCount;

    internal Collider? ColliderOf(ulong shapeId) => _shapeOwners.TryGetValue(shapeId, out var c) ? c : null;

    internal void Step(float dt)
    {
        FlushRefreshes();
        _world.Step(dt, false);
        WriteBack();
        ReportTriggers();
        ReportContacts();
    }

    /// <summary>
    /// Casts a ray and gives the nearest hit within <paramref name="maxDistance"/>. The body of
    /// <paramref name="ignore"/> is skipped (a car's own body), and triggers unless <paramref name="hitTriggers"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Rigidbody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        FlushRefreshes();
        var dir = direction / length;
        _rayIgnore = ignore?.Link?.Body;
        _rayHitsTriggers = hitTriggers;
        bool found = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), Math.Min(maxDistance, float.MaxValue), _rayFilter, null,
            out var proxy, out var normal, out var lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape) return false;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal.ToV();
        hit.Distance = lambda;
        hit.Collider = ColliderOf(shape.ShapeId);
        return true;
    }

    private bool RayFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody == _rayIgnore) return false;
        if (!_shapeOwners.TryGetValue(shape.ShapeId, out var c)) return false;
        return _rayHitsTriggers || !c.IsTrigger;
    }

    // ---- rigid bodies ----

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Link is not null) return;
        var body = _world.CreateRigidBody();
        var link = new BodyLink(body, rb.GameObject, rb, null);
        rb.Link = link;
        body.BeginCollide += _contacts.OnBegin;
        body.EndCollide += _contacts.OnEnd;
        PlaceBody(rb);
        rb.ApplySettings(body);
        if (rb.IsKinematic) body.MotionType = MotionType.Kinematic;
        rb.ListIndex = _rigidbodies.Count;
        _rigidbodies.Add(rb);
        // Every contact has a rigid body on one side at least.
        _contacts.Reserve(_rigidbodies.Count);
        rb.Transform.PoseSet += rb.PoseHandler;
        // Colliders of the hierarchy that now belong to this body move onto it.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>()) QueueRefresh(c);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.Link is not { } link) return;
        rb.Transform.PoseSet -= rb.PoseHandler;
        foreach (var c in link.Colliders)
        {
            ForgetShapes(c);
            c.Link = null;
            QueueRefresh(c); // it may fall back to a parent's body or become static
        }
        link.Colliders.Clear();
        RemoveBody(link);
        rb.Link = null;
        int i = rb.ListIndex;
        var last = _rigidbodies[^1];
        _rigidbodies[i] = last;
        last.ListIndex = i;
        _rigidbodies.RemoveAt(_rigidbodies.Count - 1);
        rb.ListIndex = -1;
    }

    /// <summary>
    /// An object moved to another parent: its colliders that now belong to another rigid body (or to
    /// none) move there.
    /// </summary>
    internal void OnHierarchyChanged(GameObject go)
    {
        foreach (var c in go.GetComponentsInChildren<Collider>())
            if (c.Link is { } link && link.Rigidbody != c.AttachedRigidbody) QueueRefresh(c);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var body = rb.Link!.Body;
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            // A kinematic body stands still until the game sets its pose or gives it a velocity.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            body.SetMassInertia(rb.Mass);
            body.SetActivationState(true);
        }
        _contacts.ForgetStale(body);
    }

    internal void RebuildShapesOf(Rigidbody rb)
    {
        PlaceBody(rb);
        if (rb.Link is { } link)
            for (int i = link.Colliders.Count - 1; i >= 0; i--) QueueRefresh(link.Colliders[i]);
    }

    internal void OnRigidbodyPoseSet(Rigidbody rb)
    {
        if (!_writingBack) PlaceBody(rb);
    }

    private static void PlaceBody(Rigidbody rb)
    {
        if (rb.Link is not { } link) return;
        var rot = rb.Transform.Rotation;
        link.Body.Position = (rb.Transform.Position + Vector3.Transform(rb.CenterOfMass, rot)).ToJ();
        link.Body.Orientation = rot.ToJ();
    }

    private void WriteBack()
    {
        _writingBack = true;
        try
        {
            for (int i = 0; i < _rigidbodies.Count; i++)
            {
                var rb = _rigidbodies[i];
                var body = rb.Link!.Body;
                if (!body.IsActive) continue;
                if (body.MotionType == MotionType.Kinematic && body.Velocity.LengthSquared() == 0 && body.AngularVelocity.LengthSquared() == 0) continue;
                var rot = body.Orientation.ToQ();
                var pos = body.Position.ToV() - Vector3.Transform(rb.CenterOfMass, rot);
                rb.Transform.SetPositionAndRotation(pos, rot);
            }
        }
        finally
        {
            _writingBack = false;
        }
    }

    // ---- colliders ----

    internal void QueueRefresh(Collider c)
    {
        if (c.RefreshQueued) return;
        c.RefreshQueued = true;
        _refreshQueue.Add(c);
    }

    /// <summary>
    /// Attaches queued colliders (new, re-enabled, changed) where they now belong. Runs before each step,
    /// ray cast and force, so a collider whose size is set just after it was added is built once.
    /// </summary>
    internal void FlushRefreshes()
    {
        if (_refreshQueue.Count == 0) return;
        for (int i = 0; i < _refreshQueue.Count; i++)
        {
            var c = _refreshQueue[i];
            c.RefreshQueued = false;
            Detach(c);
            if (c.IsActiveAndEnabled) Attach(c);
        }
        _refreshQueue.Clear();
    }

    private void Attach(Collider c)
    {
        var rb = c.AttachedRigidbody;
        var ct = c.Transform;
        BodyLink link;
        Vector3 offset;
        Quaternion rotation;
        if (rb?.Link is { } rbLink)
        {
            link = rbLink;
            var bodyRot = rb.Transform.Rotation;
            var inverse = Quaternion.Inverse(bodyRot);
            offset = Vector3.Transform(ct.TransformPoint(c.Center) - rb.Transform.Position, inverse) - rb.CenterOfMass;
            rotation = Quaternion.Normalize(inverse * ct.Rotation);
        }
        else
        {
            var body = _world.CreateRigidBody();
            link = new BodyLink(body, c.GameObject, null, c);
            body.BeginCollide += _contacts.OnBegin;
            body.EndCollide += _contacts.OnEnd;
            body.Position = ct.Position.ToJ();
            body.Orientation = ct.Rotation.ToJ();
            body.MotionType = MotionType.Static;
            c.PoseHandler ??= () => OnStaticPoseSet(c);
            ct.PoseSet += c.PoseHandler;
            offset = c.Center * ct.LossyScale;
            rotation = Quaternion.Identity;
        }

        _shapeBuffer.Clear();
        try { c.BuildShapes(offset, rotation, ct.LossyScale, _shapeBuffer); }
        catch (Exception e) { _app.Log.Error($"{c.GetType().Name} on '{c.Name}' has no valid shape: {e.Message}"); _shapeBuffer.Clear(); }

        c.Link = link;
        link.Colliders.Add(c);
        if (_shapeBuffer.Count > 0)
        {
            // Mesh triangles have no volume: a static body keeps its mass as it is.
            link.Body.AddShapes(_shapeBuffer, MassInertiaUpdateMode.Preserve);
            foreach (var s in _shapeBuffer)
            {
                c.Shapes.Add(s);
                _shapeOwners[s.ShapeId] = c;
            }
        }
        if (link.Rigidbody is { } owner && link.Body.MotionType == MotionType.Dynamic) link.Body.SetMassInertia(owner.Mass);
        ApplyMaterial(link);
    }

    /// <summary>Takes a collider's shapes out of the world (on disable, before a rebuild).</summary>
    internal void Detach(Collider c)
    {
        if (c.Link is not { } link) return;
        _triggers.Forget(c);
        if (link.StaticCollider == c)
        {
            if (c.PoseHandler is not null) c.Transform.PoseSet -= c.PoseHandler;
            ForgetShapes(c);
            RemoveBody(link);
        }
        else if (!link.Removed)
        {
            foreach (var s in c.Shapes) link.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            ForgetShapes(c);
            link.Colliders.Remove(c);
            _contacts.ForgetStale(link.Body);
            if (link.Rigidbody is { } owner && link.Body.MotionType == MotionType.Dynamic) link.Body.SetMassInertia(owner.Mass);
            ApplyMaterial(link);
        }
        else ForgetShapes(c);
        c.Link = null;
    }

    private void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    private void OnStaticPoseSet(Collider c)
    {
        if (_writingBack || c.Link is not { StaticCollider: not null } link) return;
        link.Body.Position = c.Transform.Position.ToJ();
        link.Body.Orientation = c.Transform.Rotation.ToJ();
    }

    /// <summary>A body has one friction and restitution: those of its first solid collider.</summary>
    private static void ApplyMaterial(BodyLink link)
    {
        foreach (var c in link.Colliders)
        {
            if (c.IsTrigger) continue;
            link.Body.Friction = c.Friction;
            link.Body.Restitution = c.Restitution;
            return;
        }
    }

    /// <summary>A collider's friction or bounciness changed: its body and the contacts under way take it at once.</summary>
    internal static void MaterialChanged(BodyLink link)
    {
        ApplyMaterial(link);
        // A contact takes the bodies' material when it begins; one that goes on is given the new one.
        foreach (var arbiter in link.Body.Contacts)
        {
            ref var cd = ref arbiter.Handle.Data;
            cd.Friction = MathF.Max(arbiter.Body1.Friction, arbiter.Body2.Friction);
            cd.Restitution = MathF.Max(arbiter.Body1.Restitution, arbiter.Body2.Restitution);
        }
    }

    private void RemoveBody(BodyLink link)
    {
        if (link.Removed) return;
        link.Removed = true;
        _contacts.ForgetBody(link.Body);
        link.Body.BeginCollide -= _contacts.OnBegin;
        link.Body.EndCollide -= _contacts.OnEnd;
        _world.Remove(link.Body);
    }

    // ---- reports ----

    private void ReportTriggers()
    {
        var entered = _triggers.EndStep();
        for (int i = 0; i < entered.Count; i++)
        {
            var (trigger, other) = entered[i];
            // Only the trigger's side hears of it; a trigger disabled meanwhile reports nothing.
            if (!trigger.IsActiveAndEnabled || !trigger.IsTrigger || other.IsDestroyed) continue;
            Deliver(trigger.GameObject, null, other);
        }
    }

    // Reports are reused from contact to contact (a pile-up begins contacts every step), one
    // array of points per possible count so that Contacts.Length stays the number of points.
    private readonly Collision _toFirst = new(), _toSecond = new();
    private readonly ContactPoint[][] _pointsToFirst = PointArrays(), _pointsToSecond = PointArrays();

    private static ContactPoint[][] PointArrays()
    {
        var arrays = new ContactPoint[5][];
        for (int n = 0; n < arrays.Length; n++) arrays[n] = n == 0 ? Array.Empty<ContactPoint>() : new ContactPoint[n];
        return arrays;
    }

    private void ReportContacts()
    {
        var began = _contacts.TakeBegan();
        for (int i = 0; i < began.Count; i++)
        {
            var b = began[i];
            if (b.Link1.Removed || b.Link2.Removed) continue;
            var points1 = _pointsToFirst[b.Count];
            var points2 = _pointsToSecond[b.Count];
            for (int k = 0; k < b.Count; k++)
            {
                var p = k switch { 0 => b.P0, 1 => b.P1, 2 => b.P2, _ => b.P3 };
                points1[k] = new ContactPoint(p, -b.Normal); // from body 2 towards body 1
                points2[k] = new ContactPoint(p, b.Normal);
            }
            var toFirst = _toFirst;
            toFirst.GameObject = b.Link2.Owner;
            toFirst.Collider = b.Collider2;
            toFirst.RelativeVelocity = b.RelativeVelocity21;
            toFirst.Contacts = points1;
            var toSecond = _toSecond;
            toSecond.GameObject = b.Link1.Owner;
            toSecond.Collider = b.Collider1;
            toSecond.RelativeVelocity = -b.RelativeVelocity21;
            toSecond.Contacts = points2;
            Deliver(b.Link1.Owner, toFirst, null);
            if (!b.Link2.Removed) Deliver(b.Link2.Owner, toSecond, null);
        }
        began.Clear();
    }

    private void Deliver(GameObject target, Collision? collision, Collider? triggerOther)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        _receivers.Clear();
        _receivers.AddRange(target.Components);
        foreach (var c in _receivers)
        {
            if (c.IsDestroyed) continue;
            try
            {
                if (collision is not null) c.OnCollisionEnter(collision);
                else c.OnTriggerEnter(triggerOther!);
            }
            catch (Exception e)
            {
                _app.Log.Error($"{c.GetType().Name} on '{target.Name}' threw {e.GetType().Name} in a physics report: {e.Message}\n{e.StackTrace}");
            }
        }
        _receivers.Clear();
    }
}

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;
    /// <summary>The rigid body the hit collider is a shape of (null for a static collider).</summary>
    public Rigidbody? Rigidbody => Collider?.Link?.Rigidbody;
}

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
