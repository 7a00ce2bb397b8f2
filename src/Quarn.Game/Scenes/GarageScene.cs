using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Game.Consts;
using Quarn.Game.Content.Cars;
using Quarn.Game.Garage;
using Quarn.Game.MainMenu;
using Quarn.Game.Services;

namespace Quarn.Game.Scenes;

public static partial class SceneList
{
    /// <summary>
    /// The garage: a lit showroom with the car on show on its turntable, every car of the catalogue
    /// waiting hidden beside it, an orbit camera that circles slowly and follows a drag or the
    /// wheel and frames each car to its size, and the garage screen over it.
    /// </summary>
    private static void BuildGarage(Scene scene)
    {
        BuildShowroom(scene);

        var turntable = new GameObject("Turntable", scene);
        var vehiclesParent = new GameObject("VehiclesParent", turntable.Transform);
        vehiclesParent.Transform.LocalPosition = new Vector3(0, GarageShowroom.TurntableTop, 0);
        BuildShowcaseCars(vehiclesParent.Transform);
        var selector = new GameObject("VehicleSelector", scene).AddComponent<VehicleSelector>();
        selector.VehiclesParent = vehiclesParent.Transform;

        var screen = GarageScreen.Build(scene, selector);

        var target = new GameObject("CameraTarget", scene);
        target.Transform.Position = new Vector3(0, 0.9f, 0);
        var camGo = new GameObject("GarageCamera", scene);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.ClearColor = new Color(0.08f, 0.08f, 0.1f);
        // The first view: from in front and to the left of the car, a little above it.
        camGo.Transform.Rotation = MathUtil.Euler(14f, 215f, 0f);
        var orbiter = camGo.AddComponent<MouseOrbiter>();
        orbiter.Target = target.Transform;
        orbiter.Distance = 9f;
        orbiter.Xspeed = 0.8f;
        orbiter.Yspeed = 0.5f;
        orbiter.YminLimit = 3f;
        // Low enough that, zoomed out from the farthest framing, the camera stays under the ceiling.
        orbiter.YmaxLimit = 28f;
        orbiter.Lerp = true;
        orbiter.LerpSpeed = 6f;
        orbiter.ZoomSpeed = 0.5f;
        orbiter.ZoomInLimit = 3f;
        orbiter.ZoomOutLimit = 2f;
        camGo.AddComponent<CameraManager>().RotationEnabled = true;
        // The garage is entered with a short dolly from the first distance to the framing of the car.
        var framing = camGo.AddComponent<ShowroomFraming>();
        framing.Orbiter = orbiter;
        framing.LookAt = target.Transform;
        framing.VSelector = selector;
        framing.FloorHeight = GarageShowroom.TurntableTop;
        var trailer = camGo.AddComponent<GarageTrailerMaker>();
        trailer.RotSpeed = 9f;
        trailer.Orbiter = orbiter;
        trailer.VSelector = selector;
        trailer.Screen = screen;

        var ads = new GameObject("GarageAds", scene).AddComponent<GarageAdsManager>();
        ads.UiController = screen;
        screen.WatchAdsButton!.AddListener(ads.ShowRewarded);
    }

    /// <summary>
    /// Every catalogue car as a direct child of the parent, named after its asset. Only the cheapest
    /// stands visible: the selector hides only the car it showed last.
    /// </summary>
    private static void BuildShowcaseCars(Transform parent)
    {
        var cheapest = Statics.CarNoToName[Statics.CarToPrice.MinBy(static kv => kv.Value).Key];
        foreach (var setup in CarCatalogue.All)
        {
            var car = ShowcaseCar.Build(setup, parent, static go => go.AddComponent<GarageVehicle>());
            if (setup.Name != cheapest) car.SetActive(false);
        }
    }

    private static void BuildShowroom(Scene scene)
    {
        var env = new GameObject("Environment", scene).AddComponent<RenderSettings>();
        env.AmbientSky = new Color(0.4f, 0.4f, 0.46f);
        env.AmbientGround = new Color(0.18f, 0.17f, 0.18f);
        env.Fog = false;

        var sun = new GameObject("KeyLight", scene);
        sun.Transform.Rotation = MathUtil.Euler(50f, 30f, 0f);
        var key = sun.AddComponent<Light>();
        key.Kind = LightKind.Directional;
        key.Intensity = 0.6f;
        key.Color = new Color(1f, 0.96f, 0.9f);
        // Two warm lamps over the turntable light the car; a cool one behind it draws its outline.
        foreach (var (pos, color, intensity) in new[]
        {
            (new Vector3(-3.5f, 6.2f, -2.5f), new Color(1f, 0.88f, 0.7f), 1.4f),
            (new Vector3(3.5f, 6.2f, -2.5f), new Color(1f, 0.88f, 0.7f), 1.4f),
            (new Vector3(0, 6.2f, 4.5f), new Color(0.6f, 0.75f, 1f), 1.2f),
        })
        {
            var lamp = AddPointLight(scene, "CeilingLamp", pos, color, intensity, 14f);
            MenuProps.Part(lamp.Transform, "Bulb", PrimitiveShape.Cube, new Vector3(0, 0.7f, 0), new Vector3(1.8f, 0.08f, 0.45f), Color.White, emission: Color.White);
        }

        const float half = GarageShowroom.HalfSize, height = GarageShowroom.CeilingHeight;
        var concrete = new Color(0.5f, 0.5f, 0.53f);
        MenuProps.Block(scene, "Floor", new Vector3(0, -0.1f, 0), new Vector3(half * 2, 0.2f, half * 2), concrete);
        MenuProps.Block(scene, "Ceiling", new Vector3(0, height + 0.1f, 0), new Vector3(half * 2, 0.2f, half * 2), new Color(0.28f, 0.28f, 0.31f));
        var wall = new Color(0.74f, 0.71f, 0.67f);
        MenuProps.Block(scene, "BackWall", new Vector3(0, height / 2, half), new Vector3(half * 2, height, 0.3f), wall);
        MenuProps.Block(scene, "FrontWall", new Vector3(0, height / 2, -half), new Vector3(half * 2, height, 0.3f), wall.Scaled(0.85f));
        MenuProps.Block(scene, "LeftWall", new Vector3(-half, height / 2, 0), new Vector3(0.3f, height, half * 2), wall.Scaled(0.9f));
        MenuProps.Block(scene, "RightWall", new Vector3(half, height / 2, 0), new Vector3(0.3f, height, half * 2), wall.Scaled(0.9f));
        foreach (var (pos, size) in new[]
        {
            (new Vector3(0, 1.2f, half - 0.2f), new Vector3(half * 2, 0.3f, 0.1f)),
            (new Vector3(0, 1.2f, -half + 0.2f), new Vector3(half * 2, 0.3f, 0.1f)),
            (new Vector3(half - 0.2f, 1.2f, 0), new Vector3(0.1f, 0.3f, half * 2)),
            (new Vector3(-half + 0.2f, 1.2f, 0), new Vector3(0.1f, 0.3f, half * 2)),
        })
            MenuProps.Block(scene, "Stripe", pos, size, MenuWidgets.Accent);
        MenuProps.Block(scene, "ShutterDoor", new Vector3(0, 2.2f, half - 0.18f), new Vector3(7, 4.2f, 0.1f), new Color(0.45f, 0.47f, 0.52f));
        for (int i = 0; i < 6; i++)
            MenuProps.Block(scene, "ShutterSlat", new Vector3(0, 0.5f + i * 0.7f, half - 0.24f), new Vector3(7, 0.05f, 0.04f), new Color(0.35f, 0.37f, 0.42f));

        // Floor markings of the bays either side of the turntable.
        foreach (float x in new[] { -9f, 9f })
            for (int side = -1; side <= 1; side += 2)
                MenuProps.Block(scene, "BayLine", new Vector3(x + side * 2.2f, 0.005f, 4f), new Vector3(0.15f, 0.01f, 7f), new Color(0.95f, 0.95f, 0.9f));

        var turntableColor = new Color(0.2f, 0.22f, 0.26f);
        MenuProps.Primitive(scene, "TurntableDisc", PrimitiveShape.Cylinder, new Vector3(0, GarageShowroom.TurntableTop / 2, 0),
            new Vector3(9.5f, GarageShowroom.TurntableTop / 2, 9.5f), turntableColor);
        MenuProps.Primitive(scene, "TurntableRim", PrimitiveShape.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(9.9f, 0.02f, 9.9f), MenuWidgets.Accent,
            emission: MenuWidgets.Accent.Scaled(0.5f));

        MenuProps.Block(scene, "ToolBench", new Vector3(-11.5f, 0.5f, 9), new Vector3(3f, 1f, 1.1f), new Color(0.6f, 0.2f, 0.15f));
        MenuProps.Block(scene, "ToolBoard", new Vector3(-11.5f, 2.2f, half - 0.2f), new Vector3(3f, 1.6f, 0.08f), new Color(0.3f, 0.32f, 0.36f));
        for (int i = 0; i < 3; i++)
            MenuProps.Primitive(scene, "Tyre", PrimitiveShape.Cylinder, new Vector3(11.5f, 0.15f + i * 0.3f, 10.5f),
                new Vector3(1.1f, 0.14f, 1.1f), new Color(0.08f, 0.08f, 0.09f));
        MenuProps.Cone(scene, new Vector3(8, 0, -9));
        MenuProps.Cone(scene, new Vector3(9.2f, 0, -8.4f));
    }
}

/// <summary>The showroom's measures, in metres.</summary>
public static class GarageShowroom
{
    public const float HalfSize = 15f;
    public const float CeilingHeight = 8f;
    /// <summary>Height of the turntable's top, where the cars stand.</summary>
    public const float TurntableTop = 0.1f;
}
