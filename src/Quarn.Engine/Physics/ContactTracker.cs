using System.Numerics;
using Jitter2.Dynamics;

namespace Quarn.Engine.Physics;

/// <summary>
/// Turns the physics library's per-shape-pair begin/end events into one "contact begins" per pair of
/// bodies: a pair begins when its first shape pair touches and may begin again only after all of its
/// shape pairs have ended (a box sliding over a triangle floor touches new triangles all the time).
/// The contact is captured inside the event, when the approach velocity is still there, and delivered
/// after the step.
/// </summary>
internal sealed class ContactTracker
{
    private readonly record struct PairKey(ulong Low, ulong High)
    {
        public static PairKey Of(RigidBody a, RigidBody b) =>
            a.RigidBodyId < b.RigidBodyId ? new(a.RigidBodyId, b.RigidBodyId) : new(b.RigidBodyId, a.RigidBodyId);

        public bool Involves(RigidBody body) => Low == body.RigidBodyId || High == body.RigidBodyId;
    }

    /// <summary>A contact that began in the last step; normals point from body 1 towards body 2.</summary>
    internal struct Began
    {
        public BodyLink Link1, Link2;
        public Collider? Collider1, Collider2;
        public Vector3 RelativeVelocity21; // velocity of body 2 minus that of body 1 at the first point
        public Vector3 Normal;
        public int Count;
        public Vector3 P0, P1, P2, P3;
    }

    private readonly PhysicsWorld _world;
    private readonly Dictionary<Arbiter, PairKey> _live = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PairKey, int> _pairs = new();
    private List<Began> _began = new();
    private List<Began> _delivering = new();

    public ContactTracker(PhysicsWorld world)
    {
        _world = world;
        OnBegin = Begin;
        OnEnd = End;
    }

    /// <summary>Cached handlers, subscribed to every body's events.</summary>
    public Action<Arbiter> OnBegin { get; }
    public Action<Arbiter> OnEnd { get; }

    public int LivePairCount => _pairs.Count;

    // Room kept per rigid body: a pile-up of cars, each touching a few others and the ground with
    // one box or another, stays within it, so the tables do not grow in the middle of play.
    private const int ContactsPerBody = 4;

    /// <summary>
    /// Makes room ahead of play for the contacts of <paramref name="bodies"/> rigid bodies (called as
    /// they join the world), so a crowd bumping into each other adds entries without a table growing.
    /// </summary>
    public void Reserve(int bodies)
    {
        int contacts = bodies * ContactsPerBody;
        if (_live.EnsureCapacity(0) >= contacts) return;
        // Doubling keeps a scene that adds its bodies one by one from rebuilding the tables each time.
        contacts = Math.Max(contacts, _live.EnsureCapacity(0) * 2);
        _live.EnsureCapacity(contacts);
        _pairs.EnsureCapacity(contacts);
        _began.EnsureCapacity(bodies);
        _delivering.EnsureCapacity(bodies);
    }

    private void Begin(Arbiter arbiter)
    {
        // Both bodies raise the event for the same arbiter: count it once.
        if (_live.ContainsKey(arbiter)) return;
        var key = PairKey.Of(arbiter.Body1, arbiter.Body2);
        _live[arbiter] = key;
        _pairs.TryGetValue(key, out var n);
        _pairs[key] = n + 1;
        if (n == 0) Capture(arbiter);
    }

    private void End(Arbiter arbiter)
    {
        if (_live.Remove(arbiter, out var key)) Release(key);
    }

    private void Release(PairKey key)
    {
        if (!_pairs.TryGetValue(key, out var n)) return;
        if (n <= 1) _pairs.Remove(key);
        else _pairs[key] = n - 1;
    }

    private void Capture(Arbiter arbiter)
    {
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        if (b1.Tag is not BodyLink l1 || b2.Tag is not BodyLink l2) return;
        ref var cd = ref arbiter.Handle.Data;
        var c = new Began { Link1 = l1, Link2 = l2 };
        var ca = _world.ColliderOf(cd.Key.Key1);
        var cb = _world.ColliderOf(cd.Key.Key2);
        if (ca?.Link == l2 || cb?.Link == l1) (ca, cb) = (cb, ca);
        c.Collider1 = ca;
        c.Collider2 = cb;
        var pos1 = b1.Position.ToV();
        var pos2 = b2.Position.ToV();
        uint mask = cd.UsageMask;
        if ((mask & 1) != 0) Add(ref c, cd.Contact0, pos1, pos2);
        if ((mask & 2) != 0) Add(ref c, cd.Contact1, pos1, pos2);
        if ((mask & 4) != 0) Add(ref c, cd.Contact2, pos1, pos2);
        if ((mask & 8) != 0) Add(ref c, cd.Contact3, pos1, pos2);
        var p = c.Count > 0 ? c.P0 : (pos1 + pos2) * 0.5f;
        var v1 = b1.Velocity.ToV() + Vector3.Cross(b1.AngularVelocity.ToV(), p - pos1);
        var v2 = b2.Velocity.ToV() + Vector3.Cross(b2.AngularVelocity.ToV(), p - pos2);
        c.RelativeVelocity21 = v2 - v1;
        if (c.Count == 0) c.Normal = Vector3.Normalize(pos2 - pos1 + new Vector3(0, 1e-6f, 0));
        _began.Add(c);
    }

    private static void Add(ref Began c, in ContactData.Contact contact, Vector3 pos1, Vector3 pos2)
    {
        // Midway between the two surface points; the library's normal runs from body 1 to body 2.
        var p = ((pos1 + contact.RelativePosition1.ToV()) + (pos2 + contact.RelativePosition2.ToV())) * 0.5f;
        if (c.Count == 0) c.Normal = contact.Normal.ToV();
        switch (c.Count++)
        {
            case 0: c.P0 = p; break;
            case 1: c.P1 = p; break;
            case 2: c.P2 = p; break;
            default: c.P3 = p; break;
        }
    }

    /// <summary>Forgets every contact of a body leaving the world (its removal raises no end events).</summary>
    public void ForgetBody(RigidBody body)
    {
        foreach (var (arbiter, key) in _live)
            if (key.Involves(body)) _live.Remove(arbiter);
        foreach (var key in _pairs.Keys)
            if (key.Involves(body)) _pairs.Remove(key);
    }

    /// <summary>
    /// Forgets contacts of a body that the library dropped without an end event (shapes removed,
    /// motion type changed): whatever is no longer among the body's contacts.
    /// </summary>
    public void ForgetStale(RigidBody body)
    {
        foreach (var (arbiter, key) in _live)
        {
            if (!key.Involves(body) || body.Contacts.Contains(arbiter)) continue;
            _live.Remove(arbiter);
            Release(key);
        }
    }

    /// <summary>Hands out the contacts that began in the last step; the list is reused, read it at once.</summary>
    public List<Began> TakeBegan()
    {
        (_began, _delivering) = (_delivering, _began);
        _began.Clear();
        return _delivering;
    }
}
