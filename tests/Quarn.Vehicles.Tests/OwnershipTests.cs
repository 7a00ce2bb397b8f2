/*
 * Checks how ownership of a car decides whether it is simulated here, shows effects, binds the
 * dashboard and leaves skid marks. Spawn produces the four kinds by combining a NetView, a
 * PlayerState and an AiCarController, and the theory drives them through the same scenario against
 * a table of expected results. The remaining tests cover timing: cars that spawn after the
 * dashboard has bound, a dashboard made after its car, and a car whose ownership is first asked
 * late. Identity parts are attached through beforeActivation, and a frame is run before bindings
 * are checked.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Net;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;

namespace Quarn.Vehicles.Tests;

/// <summary>Which client runs a car, and whose car shows effects, dashboard and skid marks.</summary>
public class OwnershipTests
{
    /// <summary>The game's player state, as the wheels see it.</summary>
    private sealed class PlayerState : Component, ICarPlayerState
    {
        public bool IsAi { get; set; }
        /// <summary>
        /// Looked up on the same object at each read, so it is null for a car that was given no
        /// view, as the ComputerCar and CarWithoutView kinds are.
        /// </summary>
        public NetView? View => GetComponent<NetView>();
    }

    public enum Kind { ComputerCar, OtherPlayersCar, CarWithoutView, LocalCar }

    /// <summary>
    /// Builds a car of the given kind. The view and the player state go on before activation so
    /// that they are already there when the car starts, while the computer driver is added to the
    /// finished car.
    /// </summary>
    private static GameObject Spawn(VehicleWorld w, Kind kind, Vector3 at)
    {
        var car = w.Car(at, beforeActivation: go =>
        {
            if (kind is Kind.OtherPlayersCar or Kind.LocalCar) VehicleWorld.AddView(go, mine: kind == Kind.LocalCar);
            go.AddComponent<PlayerState>().IsAi = kind == Kind.ComputerCar;
        });
        if (kind == Kind.ComputerCar) car.AddComponent<AiCarController>();
        return car;
    }

    [Theory]
    //                          mine   effects runs   dashboard skid marks
    [InlineData(Kind.ComputerCar, true, true, true, false, false)]
    [InlineData(Kind.OtherPlayersCar, false, false, false, false, false)]
    [InlineData(Kind.CarWithoutView, false, false, true, false, false)]
    [InlineData(Kind.LocalCar, true, true, true, true, true)]
    public void Ownership_decides_effects_per_frame_work_dashboard_and_skid_marks(
        Kind kind, bool mine, bool effectsOn, bool runs, bool dashboardBinds, bool skidMarks)
    {
        using var w = new VehicleWorld();
        // The skid marks, the dashboard and the route exist before the car spawns, so the first
        // frame can already connect them.
        var skid = new GameObject("Skidmarks").AddComponent<Skidmarks>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var dashboard = CarDashboard.Create(canvas.Transform);
        // The computer car drives a route straight ahead; the others follow the keyboard.
        var route = new GameObject("Route");
        route.Transform.Position = new Vector3(0, 0, 200);
        route.AddComponent<WaypointsContainer>();
        new GameObject("End", route.Transform).Transform.Position = new Vector3(0, 0, 400);

        var car = Spawn(w, kind, new Vector3(0, 0.2f, 0));
        var cc = car.GetComponent<CarController>()!;
        w.App.Frame(VehicleWorld.Frame);

        Assert.Equal(mine, cc.IsMine());
        var effects = car.GetComponentsInChildren<ParticleEffect>(includeInactive: true);
        var lights = car.GetComponentsInChildren<Light>(includeInactive: true);
        Assert.NotEmpty(effects);
        Assert.Equal(4, lights.Count);
        // Inactive children were included in the search, so effects that are merely hidden are
        // checked for their Enabled flag too.
        Assert.All(effects, e => Assert.Equal(effectsOn, e.Enabled));
        Assert.All(lights, l => Assert.Equal(effectsOn, l.Enabled));
        Assert.Equal(dashboardBinds, dashboard.Car == cc);
        Assert.All(cc.Wheels, wh => Assert.Equal(skidMarks, wh.SkidmarksOk));

        // Drive hard with a sharp turn, which leaves marks on the ground behind a sliding car.
        w.Hold(Key.Up);
        w.Seconds(5);
        w.Hold(Key.Right);
        w.Seconds(1.5f);
        // The car spawned at the origin apart from 0.2 m of height, so the length of its position
        // is close enough to the distance from its start.
        float moved = car.Transform.Position.Length();
        Assert.Equal(runs, moved > 5f);
        Assert.Equal(skidMarks, skid.SegmentsAdded > 0);
    }

    [Fact]
    public void The_dashboard_keeps_its_car_when_another_players_car_spawns_and_shows_speed_and_gear()
    {
        using var w = new VehicleWorld();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var dashboard = CarDashboard.Create(canvas.Transform);
        var local = Spawn(w, Kind.LocalCar, new Vector3(0, 0.2f, 0));
        w.App.Frame(VehicleWorld.Frame);
        // Both newcomers arrive after the dashboard has bound and are given a frame of their own,
        // in which a wrong rebinding would show.
        Spawn(w, Kind.OtherPlayersCar, new Vector3(10, 0.2f, 0));
        Spawn(w, Kind.CarWithoutView, new Vector3(-10, 0.2f, 0));
        w.App.Frame(VehicleWorld.Frame);
        Assert.Same(local.GetComponent<CarController>(), dashboard.Car);

        w.Hold(Key.Up);
        w.Seconds(4);
        var cc = local.GetComponent<CarController>()!;
        // Seconds ends on a complete frame and nothing runs in between, so the text and the
        // controller's speed describe the same moment, and both are rounded to whole km/h.
        Assert.Equal(((int)MathF.Round(cc.CurrentSpeed)).ToString(), dashboard.SpeedText!.Content);
        Assert.Equal(cc.Gearbox.GearName, dashboard.GearText!.Content);
        Assert.NotEqual("N", dashboard.GearText.Content);
    }

    [Fact]
    public void A_dashboard_made_after_the_local_car_spawned_still_binds_to_it()
    {
        using var w = new VehicleWorld();
        var local = Spawn(w, Kind.LocalCar, new Vector3(0, 0.2f, 0));
        // The car gets through its first frame without any dashboard, so the binding has to come
        // about after the dashboard is created.
        w.App.Frame(VehicleWorld.Frame);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var dashboard = CarDashboard.Create(canvas.Transform);
        w.App.Frame(VehicleWorld.Frame);
        Assert.Same(local.GetComponent<CarController>(), dashboard.Car);
    }

    [Fact]
    public void A_car_no_ownership_test_was_made_for_is_not_skipped()
    {
        using var w = new VehicleWorld();
        // Another player's car without effects or lights: nothing at its start asks who owns it.
        var car = w.Car(new Vector3(0, 0.2f, 0), beforeActivation: go =>
        {
            VehicleWorld.AddView(go, mine: false);
            // Detaching the effects and lights before activation keeps them out of the car's own
            // hierarchy when it starts.
            foreach (var c in go.GetComponentsInChildren<ParticleEffect>(includeInactive: true)) c.Transform.SetParent(null);
            foreach (var c in go.GetComponentsInChildren<Light>(includeInactive: true)) c.Transform.SetParent(null);
        });
        w.Hold(Key.Up);
        w.Seconds(2);
        // Although another player owns the car, it still drives, because its ownership has not
        // been asked yet.
        Assert.True(car.Transform.Position.Z > 2f);
        // The first test fills the cached view, and from then on the car is left alone.
        Assert.False(car.GetComponent<CarController>()!.IsMine());
        w.Release(Key.Up);
        // Down would change the throttle if the keys were still read, so the value of 1 left over
        // from Up shows that they are not.
        w.Hold(Key.Down);
        w.Seconds(1);
        // The driver's input is no longer read: the last one it took stays.
        Assert.Equal(1f, car.GetComponent<CarController>()!.Inputs.Throttle);
    }
}
