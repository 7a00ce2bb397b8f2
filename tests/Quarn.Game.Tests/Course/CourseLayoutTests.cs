/*
 * Checks the geometry and set-up of the arena course: ramp meshes are closed and face outwards, a
 * hump carries a car or stops it, networked objects have distinct ids, and fixed obstacles keep
 * clear of spawns and routes. Tests that need a world build and dispose their own, so no state
 * passes between them. The obstacle test works on a flat (x, z) map: FootprintOf reduces a
 * collider to a convex outline, and Distance measures a route leg against it, relying on its
 * anticlockwise order.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Engine.Rendering;
using Quarn.Game.Content.Course;
using Quarn.Game.Scenes;
using Quarn.Net;

namespace Quarn.Game.Tests.Course;

public sealed class CourseLayoutTests
{
    public static TheoryData<string> Ramps => new() { nameof(CourseMeshes.Hump), nameof(CourseMeshes.Kicker) };

    /// <summary>
    /// Any name but Hump yields the Kicker, so a ramp added to Ramps needs its own case here or the
    /// Kicker is tested in its place.
    /// </summary>
    private static Mesh RampNamed(string name) => name == nameof(CourseMeshes.Hump) ? CourseMeshes.Hump : CourseMeshes.Kicker;

    [Theory]
    [MemberData(nameof(Ramps))]
    public void A_ramp_is_a_closed_solid_whose_faces_all_look_outwards(string name)
    {
        var mesh = RampNamed(name);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // Closed: every edge (by position, as faces have their own corners) borders exactly two
        // triangles that run along it in opposite directions, so no side is open to drive under.
        var directed = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                // Corners are matched by exact position, so faces that meet must repeat the same
                // coordinates, not merely close ones.
                var key = (v[t[i + k]], v[t[i + (k + 1) % 3]]);
                directed[key] = directed.GetValueOrDefault(key) + 1;
            }
        foreach (var ((a, b), count) in directed)
        {
            Assert.Equal(1, count);
            Assert.True(directed.ContainsKey((b, a)), $"edge {a} - {b} of the {name} is open");
        }
        // The mean corner serves as an inside point. That suits a convex solid, where it lies
        // behind the plane of each face.
        var centre = Vector3.Zero;
        foreach (var p in v) centre += p;
        centre /= v.Length;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The winding order sets the direction of this normal; a triangle without area gives
            // zero and fails too.
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(n, v[t[i]] - centre) > 0, $"triangle {i / 3} of the {name} faces inwards");
        }
        Assert.All(v, p => Assert.True(p.Y >= 0f, "nothing below the ground"));
    }

    [Fact]
    public void A_car_dropped_on_a_hump_stands_on_it_and_one_driven_at_its_side_is_stopped()
    {
        using var w = new CourseWorld();
        CourseProps.Ramp(w.Scene, CourseMeshes.Hump, Vector3.Zero, 0f, Color.White);
        var onTop = w.Car(new Vector3(0, CourseMeshes.HumpHeight + 1f, 0));
        var atSide = w.Car(new Vector3(-12f, 0.6f, 0));
        atSide.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        w.Frames(2);
        atSide.GetComponent<Rigidbody>()!.Velocity = new Vector3(8f, 0, 0);
        w.Run(3f);
        Assert.True(onTop.Transform.Position.Y > CourseMeshes.HumpHeight, $"on top at {onTop.Transform.Position}");
        Assert.True(atSide.Transform.Position.X < -3.5f, $"kept out of the side at {atSide.Transform.Position}");
    }

    [Fact]
    public void The_course_keeps_its_shared_objects_on_distinct_scene_view_ids()
    {
        using var w = new CourseWorld();
        ArenaCourse.Build(w.Scene);
        var views = w.App.Scenes.FindObjectsOfType<NetView>();
        Assert.True(views.Count >= 8, "the ball and the shared pickups are networked");
        Assert.All(views, v => Assert.True(v.IsSceneView, $"{v.GameObject.Name} has view id {v.ViewId}"));
        // The counts match only if no two views share an id.
        Assert.Equal(views.Count, views.Select(v => v.ViewId).Distinct().Count());
        Assert.Single(views, v => v.ViewId == ArenaCourse.BallViewId);
        Assert.Equal(0, w.App.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Nothing_solid_of_the_course_stands_in_the_spawn_square_or_near_a_computer_cars_route()
    {
        using var w = new CourseWorld();
        ArenaCourse.Build(w.Scene);
        w.Frames(1);
        // Triggers can be driven through, bodies can be pushed away and the floor lies under
        // everything, so none of them counts as an obstacle.
        var solids = w.App.Scenes.FindObjectsOfType<Collider>()
            .Where(c => !c.IsTrigger && c.AttachedRigidbody is null && c.GameObject.Name != "Floor")
            .Select(c => (c.GameObject.Name, Hull: FootprintOf(c)))
            .ToList();
        // Without this, an empty list would let the checks below pass with nothing examined.
        Assert.True(solids.Count > 10);
        const float spawn = 25f + 2.5f, clearance = 3.5f;
        foreach (var (name, hull) in solids)
        {
            var where = string.Join(" ", hull);
            // The whole outline must lie beyond one side of the square, which is stricter than not
            // overlapping: a thin wall from (20, 40) to (40, 20) misses the corner (27.5, 27.5)
            // yet fails.
            Assert.True(hull.All(p => p.X < -spawn) || hull.All(p => p.X > spawn) || hull.All(p => p.Y < -spawn) || hull.All(p => p.Y > spawn),
                $"{name} at {where} is in the spawn square");
            Assert.All(hull, p => Assert.True(MathF.Abs(p.X) < 59.5f && MathF.Abs(p.Y) < 59.5f, $"{name} at {where} is off the platform"));
        }
        foreach (var route in SceneList.ArenaRoutes)
            for (int i = 0; i < route.Length; i++)
            {
                var a = new Vector2(route[i].X, route[i].Z);
                // The modulo closes the loop: the last leg runs back to the first point.
                var b = new Vector2(route[(i + 1) % route.Length].X, route[(i + 1) % route.Length].Z);
                foreach (var (name, hull) in solids)
                    Assert.True(Distance(a, b, hull) > clearance, $"{name} at {string.Join(" ", hull)} blocks the route leg {a} - {b}");
            }
    }

    /// <summary>The collider's outline seen from above: the convex hull of its corners in (x, z), anticlockwise.</summary>
    private static List<Vector2> FootprintOf(Collider c)
    {
        var t = c.Transform;
        // Capsules and spheres are replaced by their enclosing boxes, so their footprint errs on
        // the large side. An unknown collider type throws rather than going unchecked.
        IEnumerable<Vector3> corners = c switch
        {
            MeshCollider m => m.Vertices.Select(v => t.TransformPoint(v)),
            BoxCollider b => Cube().Select(k => t.TransformPoint(c.Center + k * b.Size)),
            CapsuleCollider cap => Cube().Select(k => t.TransformPoint(c.Center + k * new Vector3(cap.Radius * 2f, cap.Height, cap.Radius * 2f))),
            SphereCollider sph => Cube().Select(k => t.TransformPoint(c.Center + k * sph.Radius * 2f)),
            _ => throw new InvalidOperationException(c.GetType().Name),
        };
        // Rounding to a thousandth merges corners that lie above one another, and the hull passes
        // below need the points sorted by x, then y.
        var points = corners.Select(p => new Vector2(MathF.Round(p.X, 3), MathF.Round(p.Z, 3))).Distinct()
            .OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        // Positive when o, a, b turn left: (0,0), (1,0), (1,1) gives 1.
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new List<Vector2>();
        foreach (var pass in new[] { points, Enumerable.Reverse(points).ToList() })
        {
            // Keeps the second pass, which adds the upper side, from removing points of the lower
            // one.
            int floor = hull.Count;
            foreach (var p in pass)
            {
                while (hull.Count >= floor + 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            // The end point of each pass is the start of the other, so it is dropped here to
            // appear once.
            hull.RemoveAt(hull.Count - 1);
        }
        return hull;
    }

    /// <summary>Distance from the segment a-b to a convex outline (0 where they meet), sampling the segment finely.</summary>
    private static float Distance(Vector2 a, Vector2 b, List<Vector2> hull)
    {
        float best = float.MaxValue;
        for (int i = 0; i <= 200; i++)
        {
            // With 200 steps a 100 m leg is sampled every 0.5 m, so the result can exceed the true
            // distance by at most 0.25 m.
            var p = Vector2.Lerp(a, b, i / 200f);
            bool inside = true;
            float d = float.MaxValue;
            for (int k = 0; k < hull.Count; k++)
            {
                var e0 = hull[k];
                var e1 = hull[(k + 1) % hull.Count];
                var e = e1 - e0;
                // On an anticlockwise outline an inner point is never to the right of an edge.
                if ((e.X * (p.Y - e0.Y) - e.Y * (p.X - e0.X)) < 0) inside = false;
                // Clamping keeps the nearest point on the edge itself, and the lower bound avoids
                // dividing by zero.
                float s = Math.Clamp(Vector2.Dot(p - e0, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0f, 1f);
                d = MathF.Min(d, Vector2.Distance(p, e0 + e * s));
            }
            // A point within the outline still has a positive distance to its edges, so it must be
            // set to 0.
            best = MathF.Min(best, inside ? 0f : d);
        }
        return best;
    }

    /// <summary>
    /// Corners of a unit cube about the origin; times a size of (1, 4, 10) they reach 0.5, 2 and 5
    /// either way.
    /// </summary>
    private static IEnumerable<Vector3> Cube()
    {
        foreach (var x in new[] { -0.5f, 0.5f })
            foreach (var y in new[] { -0.5f, 0.5f })
                foreach (var z in new[] { -0.5f, 0.5f })
                    yield return new Vector3(x, y, z);
    }
}
