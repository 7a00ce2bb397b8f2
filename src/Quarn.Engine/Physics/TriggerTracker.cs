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
/// </summary>
internal sealed class TriggerTracker : INarrowPhaseFilter
{
    private readonly PhysicsWorld _world;
    private readonly INarrowPhaseFilter? _next;
    private HashSet<(Collider Trigger, Collider Other)> _now = new();
    private HashSet<(Collider Trigger, Collider Other)> _before = new();
    private readonly List<(Collider Trigger, Collider Other)> _entered = new();

    public TriggerTracker(PhysicsWorld world, INarrowPhaseFilter? next)
    {
        _world = world;
        _next = next;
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
            if (aTrigger) _now.Add((a, b));
            if (bTrigger) _now.Add((b, a));
        }
        return false;
    }

    /// <summary>Ends a step: returns the overlaps that began in it (the list is reused, read it at once).</summary>
    public List<(Collider Trigger, Collider Other)> EndStep()
    {
        _entered.Clear();
        foreach (var pair in _before)
        {
            // Sleeping bodies are not tested, yet they stay inside: keep their overlaps.
            if (_now.Contains(pair) || !StillAttached(pair)) continue;
            if (IsAsleep(pair.Trigger) || IsAsleep(pair.Other)) _now.Add(pair);
        }
        foreach (var pair in _now)
            if (!_before.Contains(pair)) _entered.Add(pair);
        (_before, _now) = (_now, _before);
        _now.Clear();
        return _entered;
    }

    private static bool StillAttached((Collider Trigger, Collider Other) pair) =>
        pair.Trigger.Link is { Removed: false } && pair.Other.Link is { Removed: false } && pair.Trigger.IsTrigger;

    private static bool IsAsleep(Collider c) => c.Link is { } l && l.Body.MotionType != MotionType.Static && !l.Body.IsActive;

    /// <summary>Drops the overlaps of a collider that left the world, so coming back is a new enter.</summary>
    public void Forget(Collider c)
    {
        _before.RemoveWhere(p => p.Trigger == c || p.Other == c);
        _now.RemoveWhere(p => p.Trigger == c || p.Other == c);
    }
}
