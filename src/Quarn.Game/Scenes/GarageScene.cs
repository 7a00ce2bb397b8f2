using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Game.MainMenu;

namespace Quarn.Game.Scenes;

public static partial class SceneList
{
    /// <summary>The garage: a lit showroom with a turntable, a title and a back button to the main menu.</summary>
    private static void BuildGarage(Scene scene)
    {
        var env = new GameObject("Environment", scene).AddComponent<RenderSettings>();
        env.AmbientSky = new Color(0.42f, 0.42f, 0.48f);
        env.AmbientGround = new Color(0.2f, 0.19f, 0.2f);
        env.Fog = false;

        var camGo = new GameObject("GarageCamera", scene);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.ClearColor = new Color(0.08f, 0.08f, 0.1f);
        camGo.Transform.SetPositionAndRotation(new Vector3(0, 3.2f, -9f), MathUtil.LookRotation(new Vector3(0, 0.8f, 0) - new Vector3(0, 3.2f, -9f)));

        var sun = new GameObject("KeyLight", scene);
        sun.Transform.Rotation = MathUtil.Euler(55f, 20f, 0f);
        var key = sun.AddComponent<Light>();
        key.Kind = LightKind.Directional;
        key.Intensity = 0.55f;
        key.Color = new Color(1f, 0.96f, 0.9f);
        foreach (var (pos, color) in new[]
        {
            (new Vector3(-4, 4.5f, -1), new Color(1f, 0.85f, 0.6f)),
            (new Vector3(4, 4.5f, -1), new Color(1f, 0.85f, 0.6f)),
            (new Vector3(0, 4.5f, 4), new Color(0.6f, 0.75f, 1f)),
        })
        {
            var lamp = AddPointLight(scene, "CeilingLamp", pos, color, 1.1f, 11f);
            MenuProps.Part(lamp.Transform, "Bulb", PrimitiveShape.Cube, new Vector3(0, 0.45f, 0), new Vector3(1.6f, 0.08f, 0.4f), Color.White, emission: Color.White);
        }

        var concrete = new Color(0.55f, 0.55f, 0.58f);
        MenuProps.Block(scene, "Floor", new Vector3(0, -0.1f, 0), new Vector3(18, 0.2f, 18), concrete);
        MenuProps.Block(scene, "Ceiling", new Vector3(0, 5.1f, 0), new Vector3(18, 0.2f, 18), new Color(0.3f, 0.3f, 0.33f));
        var wall = new Color(0.75f, 0.72f, 0.68f);
        MenuProps.Block(scene, "BackWall", new Vector3(0, 2.5f, 9), new Vector3(18, 5, 0.3f), wall);
        MenuProps.Block(scene, "LeftWall", new Vector3(-9, 2.5f, 0), new Vector3(0.3f, 5, 18), wall.Scaled(0.9f));
        MenuProps.Block(scene, "RightWall", new Vector3(9, 2.5f, 0), new Vector3(0.3f, 5, 18), wall.Scaled(0.9f));
        MenuProps.Block(scene, "Stripe", new Vector3(0, 1.2f, 8.8f), new Vector3(18, 0.3f, 0.1f), MenuWidgets.Accent);
        MenuProps.Block(scene, "ShutterDoor", new Vector3(0, 2f, 8.82f), new Vector3(6, 3.6f, 0.1f), new Color(0.45f, 0.47f, 0.52f));

        MenuProps.Primitive(scene, "Turntable", PrimitiveShape.Cylinder, new Vector3(0, 0.05f, 0), new Vector3(6f, 0.05f, 6f), new Color(0.2f, 0.22f, 0.26f));
        MenuProps.Primitive(scene, "TurntableRim", PrimitiveShape.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(6.3f, 0.02f, 6.3f), MenuWidgets.Accent,
            emission: MenuWidgets.Accent.Scaled(0.5f));
        MenuProps.Block(scene, "ToolBench", new Vector3(-7, 0.5f, 5), new Vector3(2.5f, 1f, 1f), new Color(0.6f, 0.2f, 0.15f));
        MenuProps.Block(scene, "Tyres", new Vector3(7, 0.4f, 6), new Vector3(1f, 0.8f, 1f), new Color(0.1f, 0.1f, 0.1f));

        var canvas = MenuWidgets.Canvas(scene, "GarageCanvas");
        MenuWidgets.Label(canvas.Transform, "Title", "garage", 56, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(600, 70),
            MenuWidgets.Accent, localize: true);
        var back = canvas.AddComponent<GarageBack>();
        MenuWidgets.Button(canvas.Transform, "BackButton", "back", Vector2.Zero, GarageLayout.Back, new Vector2(200, 56), back.Back,
            pivot: Vector2.Zero);
    }
}

/// <summary>Where the garage's back button sits: its bottom-left corner, in pixels from the screen's bottom-left.</summary>
public static class GarageLayout
{
    public static readonly Vector2 Back = new(30, 30);
}

/// <summary>The garage's way back: the main menu, by its position in the build list.</summary>
public sealed class GarageBack : Component
{
    public void Back() => App.Scenes.LoadScene(0);

    protected override void Update()
    {
        if (App.Input.GetKeyDown(Key.Escape)) Back();
    }
}
