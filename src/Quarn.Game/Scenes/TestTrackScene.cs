using System.Globalization;
using System.Numerics;
using Quarn.Engine;
using Quarn.Game.Localize;
using Quarn.Net;
using Quarn.Engine.Physics;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using Quarn.Game.Content.Cars;
using Quarn.Game.MainMenu;
using Quarn.Vehicles;

namespace Quarn.Game.Scenes;

/// <summary>
/// A test track for driving at a desk: a lit field with a closed road, ramps, walls and crates,
/// the player's car on the keyboard with the follow camera and the dashboard, and three computer
/// cars lapping the road.
/// </summary>
public static partial class SceneList
{
    public const string TestTrackPlayerCar = "IO_E36";

    private static readonly Vector3[] TestTrackRoute =
    {
        new(-50, 0, -50), new(0, 0, -52), new(50, 0, -50), new(70, 0, -30), new(72, 0, 0), new(70, 0, 30),
        new(50, 0, 50), new(0, 0, 52), new(-50, 0, 50), new(-70, 0, 30), new(-72, 0, 0), new(-70, 0, -30),
    };

    private static void BuildTestTrack(Scene scene)
    {
        var sun = new GameObject("Sun", scene);
        sun.Transform.Rotation = MathUtil.Euler(55, 35, 0);
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Intensity = 1.1f;

        Block(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(320, 1, 320), Quaternion.Identity, new Color(0.36f, 0.55f, 0.3f));
        foreach (var (pos, size) in new[]
                 {
                     (new Vector3(0, 1.5f, 160), new Vector3(320, 3, 2)), (new Vector3(0, 1.5f, -160), new Vector3(320, 3, 2)),
                     (new Vector3(160, 1.5f, 0), new Vector3(2, 3, 320)), (new Vector3(-160, 1.5f, 0), new Vector3(2, 3, 320)),
                 })
            Block(scene, "Wall", pos, size, Quaternion.Identity, new Color(0.7f, 0.68f, 0.62f));

        Road(scene);
        var route = new GameObject("Route", scene);
        route.Transform.Position = TestTrackRoute[0];
        route.AddComponent<WaypointsContainer>();
        for (int i = 1; i < TestTrackRoute.Length; i++)
            new GameObject("Waypoint" + i, route.Transform).Transform.Position = TestTrackRoute[i];

        // The infield: two ramps, a low wall to bump along and crates to shove about.
        Ramp(scene, new Vector3(0, 0, -25), 0);
        Ramp(scene, new Vector3(30, 0, 10), -90);
        Block(scene, "LowWall", new Vector3(-25, 0.6f, 5), new Vector3(1, 1.2f, 30), Quaternion.Identity, new Color(0.85f, 0.3f, 0.2f));
        for (int i = 0; i < 6; i++)
        {
            var crate = Block(scene, "Crate", new Vector3(-8 + (i % 3) * 1.7f, 0.75f + (i / 3) * 1.5f, 20), new Vector3(1.5f, 1.5f, 1.5f),
                Quaternion.Identity, new Color(0.65f, 0.45f, 0.22f));
            crate.AddComponent<Rigidbody>().Mass = 60;
        }

        new GameObject("Skidmarks", scene).AddComponent<Skidmarks>();

        // The player starts in the infield, clear of the computer cars, facing the first ramp.
        var player = BuildCar(scene, TestTrackPlayerCar, new Vector3(0, 0.3f, -38), 0);
        player.AddComponent<NetView>(); // not networked: the local player's own
        player.AddComponent<TestTrackReporter>();

        // The computer cars wait on the last stretch before the first waypoint, where every
        // driver's route begins.
        var from = TestTrackRoute[^1];
        var to = TestTrackRoute[0];
        float heading = MathF.Atan2(to.X - from.X, to.Z - from.Z) * MathUtil.Rad2Deg;
        var names = new[] { "IO_Sedan", "IO_SUV", "IO_Truck" };
        for (int i = 0; i < names.Length; i++)
        {
            var at = Vector3.Lerp(from, to, 0.75f - i * 0.25f);
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, to - from)) * (i % 2 == 0 ? 2.5f : -2.5f);
            var car = BuildCar(scene, names[i], at + side + new Vector3(0, 0.3f, 0), heading);
            car.AddComponent<AiCarController>();
        }

        var camera = CarCamera.Create(player.Transform.Position);
        camera.SetTarget(player);

        var canvas = new GameObject("Hud", scene);
        canvas.AddComponent<Canvas>();
        DashboardTexts.Localize(CarDashboard.Create(canvas.Transform));
    }

    private static GameObject BuildCar(Scene scene, string asset, Vector3 position, float heading)
    {
        var setup = CarCatalogue.Find(asset)!;
        var car = CarBuilder.Build(setup, null, go => go.AddComponent<TestTrackDriver>().IsAi = asset != TestTrackPlayerCar);
        car.Transform.SetPositionAndRotation(position, MathUtil.Euler(0, heading, 0));
        return car;
    }

    private static GameObject Block(Scene scene, string name, Vector3 position, Vector3 size, Quaternion rotation, Color color)
    {
        var go = MenuProps.Primitive(scene, name, PrimitiveShape.Cube, position, size, color, rotation).GameObject;
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>A ramp rising 2.5 m over 12 m towards <paramref name="heading"/>.</summary>
    private static void Ramp(Scene scene, Vector3 foot, float heading)
    {
        const float length = 12f, thickness = 0.6f, pitch = 12f;
        var rotation = MathUtil.Euler(-pitch, heading, 0);
        var centre = foot + Vector3.Transform(new Vector3(0, -thickness * 0.5f, length * 0.5f), rotation);
        Block(scene, "Ramp", centre, new Vector3(8, thickness, length), rotation, new Color(0.55f, 0.55f, 0.6f));
    }

    /// <summary>Asphalt strips along the route (drawn only; the ground carries the cars).</summary>
    private static void Road(Scene scene)
    {
        for (int i = 0; i < TestTrackRoute.Length; i++)
        {
            var a = TestTrackRoute[i];
            var b = TestTrackRoute[(i + 1) % TestTrackRoute.Length];
            var d = b - a;
            var road = MenuProps.Primitive(scene, "Road", PrimitiveShape.Cube, (a + b) * 0.5f + new Vector3(0, 0.005f, 0),
                new Vector3(12, 0.01f, d.Length() + 10), new Color(0.22f, 0.22f, 0.24f), MathUtil.LookRotation(d));
            road.CastShadows = false;
        }
    }

    /// <summary>The player state of the test track's cars: the player's own car and the computer cars.</summary>
    private sealed class TestTrackDriver : Component, ICarPlayerState
    {
        public bool IsAi { get; set; }
        public NetView? View => GetComponent<NetView>();
    }

    /// <summary>
    /// Logs where the player's car is once a second, for whoever watches the log; Home takes a
    /// screenshot into the screenshot folder (F12 is the drawing library's own).
    /// </summary>
    private sealed class TestTrackReporter : Component
    {
        private float _next;
        private int _shots;
        private CarController? _car;

        protected override void Start() => _car = GetComponent<CarController>();

        protected override void Update()
        {
            if (App.Input.GetKeyDown(Key.Home)) App.Screen.CaptureScreenshot($"testtrack_{++_shots}.png");
            if (App.Clock.Time < _next) return;
            _next = App.Clock.Time + 1f;
            var p = Transform.Position;
            App.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Test track: car at {p.X:F1}, {p.Z:F1}, {(_car?.CurrentSpeed ?? 0):F0} km/h"));
        }
    }
}
