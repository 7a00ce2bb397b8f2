/*
 * Checks the parts behind the garage's car list without loading the garage scene. SelectorOver
 * builds a parent with chosen children and initialises a VehicleSelector over it, for the tests of
 * sorting, error reports and stepping. The other tests build cars straight from CarCatalogue and
 * compare GarageVehicle's ratios, the wheel geometry or the eased VehicleStats bars with the
 * set-up's own numbers. Only the bar test runs frames, since its values change over time.
 */
using Quarn.Engine;
using Quarn.Engine.UI;
using Quarn.Game.Content.Cars;
using Quarn.Game.Garage;

namespace Quarn.Game.Tests;

/// <summary>The catalogue's pieces on small scenes of their own: the selector, the stat bars, a car's figures.</summary>
public class GarageCatalogueTests
{
    private const float Step = 1f / 30f;

    /// <summary>
    /// Builds three kinds of child: a full showcase car for a catalogue name, a GarageVehicle
    /// without a set-up for an unknown name starting with IO_, and a bare object for the rest. The
    /// parent must be assigned before Init, which reads its children. The caller owns the returned
    /// app and has to dispose it.
    /// </summary>
    private static (GameTestApp Game, VehicleSelector Selector) SelectorOver(params string[] children)
    {
        var game = new GameTestApp();
        var scene = game.App.Scenes.ActiveScene;
        var parent = new GameObject("VehiclesParent", scene);
        foreach (var name in children)
        {
            if (CarCatalogue.Find(name) is not null) ShowcaseCar.Build(name, parent.Transform, static go => go.AddComponent<GarageVehicle>());
            else if (name.StartsWith("IO_")) new GameObject(name, parent.Transform).AddComponent<GarageVehicle>();
            else new GameObject(name, parent.Transform);
        }
        var selector = new GameObject("Selector", scene).AddComponent<VehicleSelector>();
        selector.VehiclesParent = parent.Transform;
        selector.Init();
        return (game, selector);
    }

    [Fact]
    public void Children_that_are_not_catalogue_cars_are_reported_and_never_shown()
    {
        var (game, selector) = SelectorOver("IO_Caravan", "Lamp", "IO_Sedan", "IO_Unknown", "IO_Model_Cars_Lingo");
        using var _ = game;
        // The list comes out by rising price, whatever the order of the children.
        Assert.Equal(new[] { 110, 40, 130 }, selector.GarageVehicles.Select(v => v.VehicleId));
        Assert.Equal(new[] { 0, 1000, 100000 }, selector.GarageVehicles.Select(v => v.VehiclePrice));
        Assert.Equal(1, game.Log.Count("ERROR: Vehicle not found: Lamp"));
        Assert.Equal(1, game.Log.Count("ERROR: Vehicle not found: IO_Unknown"));
        Assert.Equal(1, game.Log.Count("ERROR: Vehicle has no car set-up: IO_Unknown"));
        // Lamp is reported once and IO_Unknown twice, as not found and as lacking a set-up, which
        // makes three.
        Assert.Equal(3, game.ErrorCount);
        // Four steps over three cars go past the end once, so a rejected child would turn up if it
        // were still in the cycle.
        for (int i = 0; i < 4; i++)
        {
            selector.Next();
            Assert.Contains(selector.CurrentVehicle!.VehicleId, new[] { 110, 40, 130 });
        }
    }

    [Fact]
    public void A_single_car_is_hidden_and_shown_again_by_either_step()
    {
        var (game, selector) = SelectorOver("IO_Truck");
        using var _ = game;
        selector.SelectCurrent();
        var only = selector.CurrentVehicle!;
        // Moving the car off its place makes the next step visible: the car stays the same, so
        // only the position returning to zero shows that it was put on show again.
        only.Transform.LocalPosition = new System.Numerics.Vector3(3, 0, 0);
        selector.Next();
        Assert.Same(only, selector.CurrentVehicle);
        Assert.True(only.GameObject.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.Zero, only.Transform.LocalPosition);
        selector.Previous();
        Assert.Same(only, selector.CurrentVehicle);
    }

    [Fact]
    public void An_empty_garage_is_reported_and_browsing_it_does_nothing()
    {
        var (game, selector) = SelectorOver();
        using var _ = game;
        selector.SelectCurrent();
        selector.Next();
        selector.Previous();
        Assert.Null(selector.CurrentVehicle);
        // One error covers the set-up and all three calls; browsing an empty list adds no further
        // reports.
        Assert.Equal(1, game.ErrorCount);
    }

    [Fact]
    public void Every_car_reads_its_figures_from_its_own_set_up_and_stands_with_its_engine_off()
    {
        using var game = new GameTestApp();
        foreach (var setup in CarCatalogue.All)
        {
            var car = ShowcaseCar.Build(setup, null, static go => go.AddComponent<GarageVehicle>());
            var v = car.GetComponent<GarageVehicle>()!;
            Assert.Equal(setup.Name, v.VehicleName);
            // A car on show stands with its engine off: no exhaust smoke drifts over the turntable.
            Assert.DoesNotContain(car.GetComponentsInChildren<Engine.Rendering.ParticleEffect>(includeInactive: true), p => p.Enabled);
            // Each ratio divides a figure by a fixed full-bar value, so a top speed of 200 would
            // read 0.5. Acceleration first divides torque by mass, then by 4.
            Assert.Equal(setup.MaxSpeed / 400f, v.TopSpeedRatio, 5);
            Assert.Equal(setup.EngineTorque / setup.Mass / 4f, v.AccelerationRatio, 5);
            Assert.Equal(setup.EngineTorque / 15000f, v.TorkRatio, 5);
            Assert.Equal(setup.BrakeTorque / 20000f, v.BreakRatio, 5);
        }
    }

    [Fact]
    public void No_tyre_face_shares_the_plane_of_its_body_side()
    {
        // A tyre's outer face flush with the body's side flickers between the two colours on screen.
        var flush = CarCatalogue.All
            .Where(s => MathF.Abs(s.TrackWidth * 0.5f + s.WheelWidth * 0.5f - s.BodySize.X * 0.5f) < 0.01f)
            .Select(s => s.Name);
        Assert.Empty(flush);
    }

    [Fact]
    public void Bars_ease_to_a_car_and_move_on_from_where_they_stand_when_the_car_changes()
    {
        using var game = new GameTestApp();
        var scene = game.App.Scenes.ActiveScene;
        var canvas = new GameObject("Canvas", scene);
        canvas.AddComponent<Canvas>();
        Image Bar(string name) => new GameObject(name, canvas.Transform).AddComponent<Image>();
        var stats = canvas.AddComponent<VehicleStats>();
        stats.TweenDuration = 1f;
        stats.TopSpeedBar = Bar("Speed");
        stats.AccelerationBar = Bar("Acceleration");
        stats.TorkBar = Bar("Torque");
        stats.BrakeBar = Bar("Brake");
        var slow = ShowcaseCar.Build("IO_Model_Cars_Lingo", null, static go => go.AddComponent<GarageVehicle>()).GetComponent<GarageVehicle>()!;
        var fast = ShowcaseCar.Build("IO_Megan", null, static go => go.AddComponent<GarageVehicle>()).GetComponent<GarageVehicle>()!;
        // Lets the components start; the bars must stand at zero before any car is set.
        game.App.Frame(Step);
        Assert.Equal(0f, stats.TopSpeedBar.FillAmount);

        stats.SetNewStats(fast);
        // Nine frames are 0.3 s of the 1 s tween, and a cubic ease-out gives 1 - 0.7³ = 0.657,
        // inside the range below.
        for (int i = 0; i < 9; i++) game.App.Frame(Step);
        float midway = stats.TopSpeedBar.FillAmount;
        // Cubic ease-out: after 0.3 s two thirds of the way.
        Assert.InRange(midway, fast.TopSpeedRatio * 0.6f, fast.TopSpeedRatio * 0.7f);

        stats.SetNewStats(slow);
        // One frame into the new tween the bar has covered about a tenth of the way down, so it
        // must still be close to where the old tween was interrupted.
        game.App.Frame(Step);
        float after = stats.TopSpeedBar.FillAmount;
        Assert.InRange(after, slow.TopSpeedRatio, midway);
        Assert.True(after > midway - 0.1f, "the bar moves on from where it stood, it does not jump back");

        // Forty frames last 1.33 s, longer than the tween, so the bars have reached their final
        // values.
        for (int i = 0; i < 40; i++) game.App.Frame(Step);
        Assert.Equal(slow.TopSpeedRatio, stats.TopSpeedBar.FillAmount, 5);
        // A ratio can exceed 1, but a bar cannot be more than full, so the expected fill is
        // capped.
        Assert.Equal(Math.Min(1f, slow.BreakRatio), stats.BrakeBar.FillAmount, 5);
    }
}
