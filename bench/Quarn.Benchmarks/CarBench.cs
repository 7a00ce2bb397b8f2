using System.Diagnostics;
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Game.Content.Cars;
using Quarn.Vehicles;

namespace Quarn.Benchmarks;

/// <summary>
/// The arena's physics and car code per 30 fps frame (two physics steps): N cars of the game on
/// four ray-cast wheels each, half of them computer cars lapping a route and half driven by the
/// local input (full throttle in a circle), a ball and ten pins in a walled arena.
/// Prints mean, p50 and p99 frame times and the bytes allocated per frame once warmed up, for
/// 20, 50 and 100 cars (or the counts given), and how many contact reports reached the cars:
/// the physics world builds a report per contact. A last run keeps the first count of cars
/// apart, with no contacts at all, which shows the car code itself allocating nothing.
/// The few bytes per frame left while cars bump each other are all inside the physics library's
/// step: its own tables (islands' body sets, each body's contact set and list of connections, the
/// arbiter dictionary's shards, the pool of arbiters) growing to a new high as the pile-ups change.
/// They fall off the longer the field runs (for 100 cars from about 25 to a few bytes per frame after five
/// minutes). The physics world's own contact tables are sized as bodies join, so they add nothing.
/// </summary>
public sealed class CarBench : IBenchCommand
{
    public string Name => "cars";
    public string Description => "arena physics + car code per 30 fps frame for 20/50/100 cars, a ball and 10 pins (mean/p99 ms, bytes per frame)";

    private const float Dt = 1f / 30f;

    public int Run(string[] args)
    {
        var counts = args.Select(a => int.TryParse(a, out var n) ? n : 0).Where(n => n > 0).ToArray();
        if (counts.Length == 0) counts = new[] { 20, 50, 100 };
        const int frames = 900;
        Console.WriteLine($"cars: {frames} frames of 1/30 s (two physics steps each) after 10 s of warm-up");
        Measure(counts[0], 300, report: false, apart: false); // compiles the hot paths before anything is timed
        foreach (var n in counts) Measure(n, frames, report: true, apart: false);
        // The same field kept apart (one kind of car, evenly spaced, no ball or pins): no contact
        // reports, so what is left is the cost and the allocations of the car code alone.
        Console.WriteLine("  kept apart (no contacts):");
        Measure(counts[0], frames, report: true, apart: true);
        return 0;
    }

    private static void Measure(int cars, int frames, bool report, bool apart)
    {
        var app = new App(new AppOptions { Seed = 1 });
        using var scope = app.MakeCurrent();
        app.Scenes.SetBuildList(new[] { new SceneDefinition("Arena", s => Build(s, cars, apart)) });
        app.Scenes.LoadScene(0);
        app.Input.SetKey(Key.Up, true);
        app.Input.SetKey(Key.Right, true);

        for (int i = 0; i < 300; i++) app.Frame(Dt); // cars get going, pools and lists reach their size

        var controllers = app.Scenes.FindObjectsOfType<CarController>();
        foreach (var c in app.Scenes.FindObjectsOfType<ContactCounter>()) c.Count = 0;
        var m = FrameMeasure.Run(app, frames, Dt);

        if (!report) return;
        double speed = controllers.Average(c => c.CurrentSpeed);
        int contacts = app.Scenes.FindObjectsOfType<ContactCounter>().Sum(c => c.Count);
        int upright = controllers.Count(c => c.Transform.Up.Y > 0.7f);
        Console.WriteLine($"  {cars,3} cars ({cars * 4} wheel rays per step, {app.Physics.BodyCount} bodies): mean {m.Mean:F3} ms   p50 {m.P50:F3} ms   " +
                          $"p99 {m.P99:F3} ms   max {m.Max:F3} ms   per frame");
        Console.WriteLine($"      allocated {m.BytesPerFrame:F1} bytes per frame ({m.Bytes} in all), gen-0 collections {m.Gen0Collections}; " +
                          $"mean speed {speed:F0} km/h, {upright}/{cars} upright, {contacts} contact begins reported to cars while measured");
    }

    private static void Build(Scene scene, int cars, bool apart)
    {
        // The arena grows with the field so the density of cars stays like the game's.
        float half = apart ? MathF.Ceiling(MathF.Sqrt(cars)) * 30f + 30f : 40f * MathF.Sqrt(cars / 20f) + 20f;
        Static(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(half * 2, 1, half * 2));
        Static(scene, "WallN", new Vector3(0, 1.5f, half), new Vector3(half * 2, 3, 1));
        Static(scene, "WallS", new Vector3(0, 1.5f, -half), new Vector3(half * 2, 3, 1));
        Static(scene, "WallE", new Vector3(half, 1.5f, 0), new Vector3(1, 3, half * 2));
        Static(scene, "WallW", new Vector3(-half, 1.5f, 0), new Vector3(1, 3, half * 2));

        if (!apart) BallAndPins(scene);
        BuildCars(scene, cars, half, apart);
    }

    private static void BallAndPins(Scene scene)
    {
        var ball = new GameObject("Ball", scene);
        ball.Transform.Position = new Vector3(0, 1.5f, 0);
        ball.AddComponent<Rigidbody>().Mass = 40;
        ball.AddComponent<SphereCollider>().Radius = 1.5f;
        for (int i = 0; i < 10; i++)
        {
            var pin = new GameObject("Pin" + i, scene);
            pin.Transform.Position = new Vector3(-10 + (i % 4) * 1.2f, 1f, 12 + (i / 4) * 1.2f);
            pin.AddComponent<Rigidbody>().Mass = 3;
            var c = pin.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Height = 2f;
        }
    }

    private static void BuildCars(Scene scene, int cars, float half, bool apart)
    {
        // A route round the arena for the computer cars.
        float r = half * 0.7f;
        var route = new GameObject("Route", scene);
        route.Transform.Position = new Vector3(r, 0, 0);
        route.AddComponent<WaypointsContainer>();
        for (int i = 1; i < 12; i++)
        {
            float a = i / 12f * MathF.PI * 2f;
            new GameObject("WP" + i, route.Transform).Transform.Position = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
        }

        var setups = CarCatalogue.All;
        int side = (int)MathF.Ceiling(MathF.Sqrt(apart ? cars : cars / 2f));
        for (int i = 0; i < cars; i++)
        {
            bool ai = i % 2 == 0;
            Vector3 at;
            float heading;
            if (ai && !apart)
            {
                float a = i / (float)cars * MathF.PI * 2f;
                at = new Vector3(MathF.Cos(a) * r, 0.3f, MathF.Sin(a) * r);
                heading = -a * MathUtil.Rad2Deg;
            }
            else
            {
                // A grid inside the route, each car circling its own spot.
                int k = apart ? i : i / 2;
                float spacing = apart ? 60f : r * 1.6f / side;
                at = new Vector3((k % side - side / 2f + 0.5f) * spacing, 0.3f, (k / side - side / 2f + 0.5f) * spacing);
                heading = k * 37f;
            }
            var car = CarBuilder.Build(apart ? setups[1] : setups[i % setups.Count], null);
            car.Transform.SetPositionAndRotation(at, MathUtil.Euler(0, heading, 0));
            if (ai)
            {
                var driver = car.AddComponent<AiCarController>();
                if (apart)
                {
                    // Kept off the shared route: the driver chases a marker on its own spot, slowly
                    // enough that its loops round the marker stay on that spot.
                    car.GetComponent<CarController>()!.MaxSpeed = 40;
                    var marker = new GameObject("Marker" + i, scene);
                    marker.Transform.Position = at + new Vector3(6, 0, 0);
                    driver.ChasePlayer(marker.Transform, true);
                }
            }
            car.AddComponent<ContactCounter>();
        }
    }

    /// <summary>Counts the contacts that begin on a car (each report is built by the physics world).</summary>
    private sealed class ContactCounter : Component
    {
        public int Count;
        protected internal override void OnCollisionEnter(Collision collision) => Count++;
    }

    private static void Static(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name, scene);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
    }
}
