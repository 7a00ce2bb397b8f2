using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarn.Engine.Physics;

/// <summary>
/// The physics library has no trigger flag, so this narrow-phase filter does it: a pair with a trigger
/// collider is recorded as an overlap and discarded (it never pushes); every other pair goes on to the
/// filter that was installed before (the default one keeps bodies from snagging on mesh edges).
/// An overlap that was not there in the previous step is an enter.
/// The library tests no pair in which neither body is dynamic (a kinematic car that the network
/// moves, passing a static pickup): as a broad-phase filter this class tests those trigger pairs
/// for overlap itself.
/// </summary>
internal sealed class TriggerTracker : INarrowPhaseFilter, IBroadPhaseFilter
{
    // A pair the library stops reporting for a step or two (a body just woken is paired again one step
    // late) is still inside: only an overlap missing for longer than this is over.
    private const int GraceSteps = 3;

    private readonly PhysicsWorld _world;
    private readonly INarrowPhaseFilter? _next;
    private readonly IBroadPhaseFilter? _nextBroad;
    private readonly HashSet<(Collider Trigger, Collider Other)> _seen = new();
    private readonly Dictionary<(Collider Trigger, Collider Other), int> _inside = new();
    private readonly List<(Collider Trigger, Collider Other)> _entered = new();
    private int _step;

    public TriggerTracker(PhysicsWorld world, INarrowPhaseFilter? next, IBroadPhaseFilter? nextBroad)
    {
        _world = world;
        _next = next;
        _nextBroad = nextBroad;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape shapeA && proxyB is RigidBodyShape shapeB
            && shapeA.RigidBody is { } bodyA && shapeB.RigidBody is { } bodyB
            && bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic)
        {
            var a = _world.ColliderOf(shapeA.ShapeId);
            var b = _world.ColliderOf(shapeB.ShapeId);
            bool aTrigger = a is { IsTrigger: true };
            bool bTrigger = b is { IsTrigger: true };
            if (a is null || b is null || (!aTrigger && !bTrigger)) return _nextBroad?.Filter(proxyA, proxyB) ?? true;
            var orientationA = bodyA.Orientation;
            var orientationB = bodyB.Orientation;
            var positionA = bodyA.Position;
            var positionB = bodyB.Position;
            if (NarrowPhase.Overlap(shapeA, shapeB, orientationA, orientationB, positionA, positionB))
            {
                if (aTrigger) _seen.Add((a, b));
                if (bTrigger) _seen.Add((b, a));
            }
            return false;
        }
        return _nextBroad?.Filter(proxyA, proxyB) ?? true;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = _world.ColliderOf(shapeA.ShapeId);
        var b = _world.ColliderOf(shapeB.ShapeId);
        bool aTrigger = a is { IsTrigger: true };
        bool bTrigger = b is { IsTrigger: true };
        if (!aTrigger && !bTrigger)
            return _next?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        // A predicted contact (not yet touching) is no overlap.
        if (penetration >= 0f && a is not null && b is not null)
        {
            if (aTrigger) _seen.Add((a, b));
            if (bTrigger) _seen.Add((b, a));
        }
        return false;
    }

    /// <summary>Ends a step: returns the overlaps that began in it (the list is reused, read it at once).</summary>
    public List<(Collider Trigger, Collider Other)> EndStep()
    {
        _step++;
        _entered.Clear();
        foreach (var pair in _seen)
        {
            if (!_inside.ContainsKey(pair)) _entered.Add(pair);
            _inside[pair] = _step;
        }
        _seen.Clear();
        foreach (var (pair, lastSeen) in _inside)
        {
            if (lastSeen == _step) continue;
            if (!StillAttached(pair)) _inside.Remove(pair);
            // Sleeping bodies are not tested, yet they stay inside.
            else if (IsAsleep(pair.Trigger) || IsAsleep(pair.Other)) _inside[pair] = _step;
            else if (_step - lastSeen > GraceSteps) _inside.Remove(pair);
        }
        return _entered;
    }

    private static bool StillAttached((Collider Trigger, Collider Other) pair) =>
        pair.Trigger.Link is { Removed: false } && pair.Other.Link is { Removed: false } && pair.Trigger.IsTrigger;

    private static bool IsAsleep(Collider c) => c.Link is { } l && l.Body.MotionType != MotionType.Static && !l.Body.IsActive;

    /// <summary>Drops the overlaps of a collider that left the world, so coming back is a new enter.</summary>
    public void Forget(Collider c)
    {
        foreach (var pair in _inside.Keys)
            if (pair.Trigger == c || pair.Other == c) _inside.Remove(pair);
        _seen.RemoveWhere(p => p.Trigger == c || p.Other == c);
    }
}
