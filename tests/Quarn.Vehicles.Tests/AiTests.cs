/*
 * Puts computer drivers into a simulated vehicle world and checks what their cars do: following a
 * route, chasing, recovering when stuck and changing routes. Route builds a WaypointsContainer
 * from points, and an AiCarController added afterwards finds it without being told. Most tests
 * then run the world until a condition holds or a time limit passes, and judge the car by its
 * position and the driver's public state. The route must therefore exist before the frames in
 * which the driver looks for one.
 */
using System.Numerics;
using Quarn.Engine;

namespace Quarn.Vehicles.Tests;

public class AiTests
{
    private sealed class NameTag : Component, ICarNameTag
    {
        public string? UserTag { get; set; }
    }

    /// <summary>A closed route: the container's object is the first waypoint, its children the rest.</summary>
    private static WaypointsContainer Route(string name, params Vector3[] points)
    {
        // At least one point is required, since the root object takes points[0]. Children start at
        // points[1], so the waypoint order equals the array order.
        var root = new GameObject(name);
        root.Transform.Position = points[0];
        var container = root.AddComponent<WaypointsContainer>();
        for (int i = 1; i < points.Length; i++)
        {
            var wp = new GameObject("WP" + i, root.Transform);
            wp.Transform.Position = points[i];
        }
        return container;
    }

    /// <summary>A rounded rectangle of 120 × 70 m with its corners cut.</summary>
    private static Vector3[] Loop() => new[]
    {
        new Vector3(0, 0, 0), new Vector3(40, 0, 0), new Vector3(60, 0, 15), new Vector3(60, 0, 55),
        new Vector3(40, 0, 70), new Vector3(-40, 0, 70), new Vector3(-60, 0, 55), new Vector3(-60, 0, 15), new Vector3(-40, 0, 0),
    };

    [Fact]
    public void Waypoints_are_the_container_then_its_active_descendants_depth_first()
    {
        using var w = new VehicleWorld();
        var root = new GameObject("Route");
        var container = root.AddComponent<WaypointsContainer>();
        var a = new GameObject("A", root.Transform);
        new GameObject("A1", a.Transform);
        var off = new GameObject("Off", a.Transform);
        new GameObject("Hidden", off.Transform);
        // Deactivating the parent takes "Hidden" out as well, although that object was never
        // switched off itself. A1 stands before B because a branch is finished before its next
        // sibling.
        off.SetActive(false);
        new GameObject("B", root.Transform);

        Assert.Equal(new[] { "Route", "A", "A1", "B" }, container.Waypoints.Select(t => t.Name));
    }

    [Fact]
    public void A_computer_car_drives_a_lap_of_a_closed_route_and_slows_for_the_turns()
    {
        using var w = new VehicleWorld();
        Route("Loop", Loop());
        var car = w.Car(new Vector3(-10, 0.2f, 0), heading: 90);
        var ai = car.AddComponent<AiCarController>();
        var cc = car.GetComponent<CarController>()!;
        float topSpeed = 0, farthest = 0;

        float t = w.RunUntil(() =>
        {
            topSpeed = MathF.Max(topSpeed, cc.CurrentSpeed);
            var p = car.Transform.Position;
            // Measures how far the car is outside the rectangle X -60 to 60, Z 0 to 70. At (65,
            // 75) both overshoots are 5, so the result is 5; inside, the terms are negative and
            // the running maximum stays at 0.
            farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(p.X) - 60, MathF.Max(-p.Z, p.Z - 70)));
            // Asking for waypoint 1 as well makes the car carry on past the start of its next lap.
            return ai.LapsCompleted >= 1 && ai.currentWaypoint >= 1;
        }, 90);

        Assert.True(t < 60, "no lap in 90 s");
        Assert.True(cc.AIControlled);
        Assert.True(topSpeed > 50, $"top speed {topSpeed:F0} km/h");
        Assert.True(farthest < 12, $"strayed {farthest:F1} m off the route");
        // An up vector with Y above 0.95 means a tilt of less than about 18 degrees, so the car
        // did not end up on its side or roof.
        Assert.True(car.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void A_chasing_car_closes_in_on_its_target_and_rams_it()
    {
        using var w = new VehicleWorld();
        Route("Loop", Loop());
        var target = w.Car(new Vector3(40, 0.2f, 40), heading: 0);
        target.AddComponent<AiCarController>().CruiseSpeed = 40; // drives its route slowly
        // The chaser starts about 106 m away and faces -Z, while the target lies towards +Z, so it
        // has to turn round before it can close in.
        var chaser = w.Car(new Vector3(-40, 0.2f, -30), heading: 180);
        chaser.AddComponent<NameTag>().UserTag = "Bob";
        var ai = chaser.AddComponent<AiCarController>();
        w.Seconds(0.5f);

        ai.ChasePlayer(target.Transform, true);
        float t = w.RunUntil(() => Vector3.Distance(chaser.Transform.Position, target.Transform.Position) < 5f, 25);

        Assert.True(t < 20, "the chaser never caught up");
        Assert.Equal(AIType.ChasePlayer, ai._AIType);
        Assert.Same(target.Transform, ai.targetChase);
        var log = w.App.Log;
        Assert.True(log.Contains("I'm Bob", LogLevel.Warning));
        Assert.True(log.Contains("Chasing..", LogLevel.Warning));

        // Ending the chase changes the mode but keeps the last target. The driver logs its name on
        // this call too, which is why the count reaches 2.
        ai.ChasePlayer(target.Transform, false);
        Assert.Equal(AIType.FollowWaypoints, ai._AIType);
        Assert.Same(target.Transform, ai.targetChase);
        Assert.True(log.Contains("Not chasing..", LogLevel.Warning));
        Assert.Equal(2, log.Count("I'm Bob"));
    }

    [Fact]
    public void The_stuck_check_resets_a_car_that_has_not_moved_for_five_seconds()
    {
        using var w = new VehicleWorld();
        // No route at all: the car stands where it was put.
        var car = w.Car(new Vector3(20, 0.2f, 20));
        car.AddComponent<AiCarController>();
        w.Seconds(5.2f);
        // First check (t > 5): it moved from the origin to where it stands, so nothing happens.
        Assert.InRange(car.Transform.Position.Y, -0.1f, 0.3f);

        float y = car.Transform.Position.Y;
        // The second check compares with the place noted at the first, finds no movement and lifts
        // the car. The clock range below ties that to the ten-second mark, so a check at another
        // interval would fail.
        w.RunUntil(() => car.Transform.Position.Y > y + 2f, 5.5f);
        Assert.True(car.Transform.Position.Y > y + 2f, "not reset by the second check");
        Assert.InRange(w.App.Clock.Time, 10f, 10.2f);
    }

    [Fact]
    public void A_car_that_keeps_moving_is_never_reset()
    {
        using var w = new VehicleWorld();
        Route("Loop", Loop());
        var car = w.Car(new Vector3(-10, 0.2f, 0), heading: 90);
        car.AddComponent<AiCarController>();
        float highest = 0;
        for (int i = 0; i < 30 * 22; i++)
        {
            w.App.Frame(VehicleWorld.Frame);
            highest = MathF.Max(highest, car.Transform.Position.Y);
        }
        // A reset raises a car by more than 2 m, as the test above shows, so staying below 1 m
        // means that none took place.
        Assert.True(highest < 1f);
    }

    [Fact]
    public void A_car_against_a_wall_backs_off_and_drives_on()
    {
        using var w = new VehicleWorld();
        var wall = new GameObject("Wall");
        // The wall is 1 m thick, so its near face stands at Z = 2.8.
        wall.Transform.Position = new Vector3(0, 1.5f, 3.3f);
        wall.AddComponent<Quarn.Engine.Physics.BoxCollider>().Size = new Vector3(30, 3, 1);
        // The route lies behind the car, whose nose is against the wall: it cannot turn round
        // without backing off first.
        Route("Behind", new Vector3(0, 0, -40), new Vector3(0, 0, -80));
        var car = w.Car(new Vector3(0, 0.2f, 0));
        car.AddComponent<AiCarController>();

        // The goal of Z = -20 lies on the way to the first waypoint at -40, so the test ends once
        // the car has clearly got away.
        float t = w.RunUntil(() => car.Transform.Position.Z < -20, 40);
        Assert.True(t < 40, $"still stuck at {car.Transform.Position}");
    }

    /// <summary>
    /// With three routes, 0 and 1 are drawn and 2 is not; a single route is drawn again each time.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(3, new[] { 0, 1 })]
    public void The_route_changes_every_minute_among_all_but_the_last_listed_route(int routes, int[] expected)
    {
        using var w = new VehicleWorld();
        var containers = Enumerable.Range(0, routes).Select(i => Route("R" + i, new Vector3(i * 10, 0, 0), new Vector3(i * 10, 0, 10))).ToList();
        // A driver on an object without a body: only its timers run.
        var go = new GameObject("Driver");
        go.AddComponent<CarController>();
        var ai = go.AddComponent<AiCarController>();
        var seen = new HashSet<int>();
        w.App.Frame(0.1f);
        Assert.NotNull(ai.waypointsContainer);
        var first = ai.waypointsContainer;
        // Moving off waypoint 0 makes a route change visible even when the same route is drawn
        // again, because a change sets the index back to 0.
        ai.currentWaypoint = 1;
        w.App.Frame(30f);
        Assert.Same(first, ai.waypointsContainer);
        Assert.Equal(1, ai.currentWaypoint);
        for (int i = 0; i < 60; i++)
        {
            // One frame of 61 s is enough to pass the one-minute timer. Sixty draws make it very
            // unlikely that one of two possible routes is missed.
            w.App.Frame(61f);
            Assert.Equal(0, ai.currentWaypoint);
            seen.Add(containers.IndexOf(ai.waypointsContainer!));
            ai.currentWaypoint = 1;
        }
        Assert.Equal(expected, seen.OrderBy(i => i));
    }
}
