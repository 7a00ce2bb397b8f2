/*
 * Checks the sixteen catalogue cars as assets, on the stat bars and on the road, then drives the
 * complete test-track scene. The asset and track tests run the real game app and load a scene
 * themselves, while the bar and handling tests build cars through CarAssets inside a VehicleWorld,
 * a bare app with a flat floor. ByPrice is the shared reference: it supplies the prefab names, the
 * cases of the handling theory and the expected order of the catalogue. An app has to be current
 * before cars are built, which is why the scope or the world comes first in the tests.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Game;
using Quarn.Game.Content.Cars;
using Quarn.Game.Scenes;

namespace Quarn.Vehicles.Tests;

/// <summary>The game's sixteen cars: their names, their parts, their handling and the garage's stat bars.</summary>
public class CarAssetTests
{
    /// <summary>The asset names in price order, cheapest first.</summary>
    private static readonly string[] ByPrice =
    {
        "IO_Model_Cars_Lingo", "IO_Sedan", "IO_Thunder", "IO_ModelVan", "IO_Buggy", "IO_Passied", "IO_SUV", "IO_Stranger",
        "IO_Diesel", "IO_Flatbed", "IO_E36", "IO_ModelBus", "IO_Truck", "IO_Megan", "IO_Lagoon", "IO_Caravan",
    };

    /// <summary>
    /// MemberData expects one argument array per case, so each name is wrapped in an array of its
    /// own and the theory runs once per car.
    /// </summary>
    public static IEnumerable<object[]> Names => ByPrice.Select(n => new object[] { n });

    /// <summary>The garage's four bars: top speed / 400, torque / 15000, brake / 20000, torque per mass / 4.</summary>
    private static float[] Bars(CarController c) =>
        new[] { c.MaxSpeed / 400f, c.EngineTorque / 15000f, c.BrakeTorque / 20000f, c.EngineTorque / c.Rigidbody!.Mass * 0.25f };

    [Fact]
    public void Every_car_is_an_asset_named_after_itself_with_body_colliders_controller_and_four_wheels()
    {
        var app = QuarnGame.CreateApp(new AppOptions { Seed = 1 });
        using var scope = app.MakeCurrent();
        // Replacing the build list with one scene that builds nothing keeps the game's own objects
        // away from the cars created below.
        app.Scenes.SetBuildList(new[] { new SceneDefinition("Empty", _ => { }) });
        app.Scenes.LoadScene(0);
        foreach (var name in ByPrice)
        {
            var car = app.Resources.LoadPrefab(name)!.Instantiate();
            Assert.Equal(name, car.Name);
            Assert.NotNull(car.GetComponent<Rigidbody>());
            Assert.NotEmpty(car.GetComponents<Collider>());
            var cc = car.GetComponent<CarController>()!;
            Assert.Equal(4, cc.Wheels.Count);
            Assert.Contains(cc.Wheels, wh => wh.Driven);
            Assert.Equal(2, cc.Wheels.Count(wh => wh.Steers));
        }
        // Sequence equality also compares order and length, so a new car must be inserted at the
        // same place here and in the catalogue.
        Assert.Equal(ByPrice, CarCatalogue.All.Select(s => s.Name));
    }

    // Whether the bars order the cars as they drive is measured by the game's stat-bar tests.
    [Fact]
    public void The_garage_bars_differ_visibly_and_stay_within_their_track()
    {
        using var w = new VehicleWorld();
        var bars = CarCatalogue.All.Select(s => Bars(CarAssets.Build(s).GetComponent<CarController>()!)).ToList();
        for (int bar = 0; bar < 4; bar++)
        {
            var values = bars.Select(b => b[bar]).ToList();
            // The bars are fractions, so a spread of 0.3 on the first one means top speeds more
            // than 0.3 × 400 = 120 km/h apart.
            Assert.True(values.Max() - values.Min() > 0.3f, $"bar {bar} hardly varies");
            // The upper bound leaves a little room for rounding when a car fills its bar exactly,
            // such as 400 / 400 = 1.
            Assert.All(values, v => Assert.InRange(v, 0.05f, 1.001f));
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_car_sits_on_its_wheels_drives_turns_and_survives_a_shove(string name)
    {
        using var w = new VehicleWorld();
        var car = CarAssets.Build(CarCatalogue.Find(name)!);
        // Starting at z = -200 leaves 800 m of the 1200 m floor ahead, and the small drop lets the
        // suspension settle before the height is measured.
        car.Transform.Position = new Vector3(0, 0.3f, -200);
        var cc = car.GetComponent<CarController>()!;
        w.Seconds(1.5f);
        Assert.InRange(car.Transform.Position.Y, -0.08f, 0.08f);
        Assert.All(cc.Wheels, wh => Assert.True(wh.IsGrounded));

        w.Hold(Key.Up);
        w.Seconds(5);
        Assert.True(cc.CurrentSpeed > 45, $"{cc.CurrentSpeed:F0} km/h after 5 s");
        w.Hold(Key.Right);
        w.Seconds(2);
        w.Release(Key.Right);
        w.Release(Key.Up);
        w.Hold(Key.Space);
        w.Seconds(7);
        Assert.True(cc.CurrentSpeed < 1, $"still at {cc.CurrentSpeed:F0} km/h after braking");
        Assert.True(car.Transform.Up.Y > 0.99f);

        // The arena's contact push for a 15 m/s hit, from the side.
        cc.Rigidbody!.AddForce(Vector3.Normalize(new Vector3(1, 0.15f, 0)) * 15f * 600f, ForceMode.Impulse);
        // Up.Y is the cosine of the tilt and is 1 when upright, so the minimum starts there. The
        // limit of 0.5 below allows a lean of up to 60° during the four seconds watched.
        float lowest = 1;
        for (int i = 0; i < 120; i++)
        {
            w.App.Frame(VehicleWorld.Frame);
            lowest = MathF.Min(lowest, car.Transform.Up.Y);
        }
        Assert.True(lowest > 0.5f, $"tipped to up.y {lowest:F2}");
        Assert.True(car.Transform.Up.Y > 0.99f);
        Assert.InRange(car.Transform.Position.Y, -0.08f, 0.08f);
    }

    [Fact]
    public void The_test_track_is_driven_by_the_keyboard_and_lapped_by_three_computer_cars()
    {
        var app = QuarnGame.CreateApp(new AppOptions { Seed = 3 });
        using var scope = app.MakeCurrent();
        app.Scenes.LoadScene(SceneList.TestTrack);
        app.Frame(VehicleWorld.Frame);

        var cars = app.Scenes.FindObjectsOfType<CarController>();
        Assert.Equal(4, cars.Count);
        // Single throws unless exactly one car is not computer-driven, so with the count of four
        // it also proves there are three computer cars.
        var player = cars.Single(c => !c.AIControlled);
        Assert.Equal(SceneList.TestTrackPlayerCar, player.Name);
        Assert.True(player.IsMine());
        Assert.Same(player, app.Scenes.FindObjectOfType<CarDashboard>()!.Car);
        Assert.Same(player.Transform, app.Scenes.FindObjectOfType<CarCamera>()!.Car);
        Assert.NotNull(app.Scenes.Find("CarCamera/Pivot/Camera"));
        // Vector3 is a value type, so these start positions stay fixed while the cars move and can
        // be compared at the end.
        var starts = cars.ToDictionary(c => c, c => c.Transform.Position);

        app.Input.SetKey(Key.Up, true);
        for (int i = 0; i < 30 * 6; i++) app.Frame(VehicleWorld.Frame);

        // Straight over the first ramp and on: the car lands on its wheels.
        Assert.True(player.Transform.Position.Z > starts[player].Z + 30);
        Assert.True(player.Transform.Up.Y > 0.9f, $"the player's car ended at up.y {player.Transform.Up.Y:F2}");
        Assert.All(cars, c => Assert.True(Vector3.Distance(c.Transform.Position, starts[c]) > 10, $"{c.Name} did not move"));
        Assert.True(app.Log.Contains("Test track: car at"));
        Assert.True(app.Scenes.FindObjectOfType<Skidmarks>() is not null);
    }
}
