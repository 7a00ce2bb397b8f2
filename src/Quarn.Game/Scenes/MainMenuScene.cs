/*
 * Builds the main menu scene from code: the 3D backdrop, the canvas with its title and buttons,
 * and the settings and credits panels. BuildMainMenu runs first and hands the canvas's
 * MainMenuScreen to the two panel builders, which store their finished panels in it so that its
 * open and close methods have something to act on. Button actions are bound during the build and
 * run only on a click, after those references are set. MainMenuLayout holds the button offsets and
 * panel box sizes as constants, while the remaining offsets stand beside the widgets they place.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using Quarn.Game.Content.Cars;
using Quarn.Game.General;
using Quarn.Game.MainMenu;
using Quarn.Game.Misc;
using Quarn.Game.Services;

namespace Quarn.Game.Scenes;

public static partial class SceneList
{
    /// <summary>
    /// The main menu: a sunny little arena with a few toy cars under a slowly circling camera, the
    /// game's title, and the buttons start, settings, credits and exit.
    /// </summary>
    private static void BuildMainMenu(Scene scene)
    {
        BuildMenuBackdrop(scene);
        // The first scene makes the run's music player; it carries the screenshot key with it to every scene.
        MusicManager.AddTo(scene).GameObject.AddComponent<ScreenSaver>();

        var canvas = MenuWidgets.Canvas(scene, "MenuCanvas", keyboardNavigation: true, scaleWithWindow: true);
        var ct = canvas.Transform;
        // These three components sit on the canvas object and supply the menu buttons' actions.
        // OpenSettings and OpenCredits can be bound before the panels exist, because the panel
        // builders below fill in this same instance before anyone can click.
        var screen = canvas.AddComponent<MainMenuScreen>();
        var actions = canvas.AddComponent<IOSceneActions>();
        var exit = canvas.AddComponent<ExitGame>();

        var title = MenuWidgets.Label(ct, "Title", "QUARN", 120, new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(900, 150), MenuWidgets.Accent);
        title.Outline = true;

        var size = new Vector2(340, 60);
        // Despite its name this is the middle of the left edge, (0, 0.5), so the x offset of 230
        // counts rightwards from the window's side.
        var center = MainMenuLayout.ButtonAnchor;
        MenuWidgets.Button(ct, "StartButton", "start", center, MainMenuLayout.Start, size, actions.GoToGarageScene);
        MenuWidgets.Button(ct, "SettingsButton", "settings", center, MainMenuLayout.Settings, size, screen.OpenSettings);
        MenuWidgets.Button(ct, "CreditsButton", "credits", center, MainMenuLayout.Credits, size, screen.OpenCredits);
        MenuWidgets.Button(ct, "ExitButton", "exit_game", center, MainMenuLayout.Exit, size, exit.Exit);

        // The leaderboard button hides itself when it is made; the menu offers it again.
        var board = MenuWidgets.Button(ct, "LeaderboardButton", "leaderboard", new Vector2(1f, 1f), MainMenuLayout.Leaderboard,
            new Vector2(240, 56), () => { }).GameObject;
        // The Image has to be on the object before AchievementButtons, whose Awake looks up the
        // Image and the Button once and keeps what it finds.
        board.AddComponent<Image>().Color = Color.Clear;
        // Awake also adds the click listener that signs in and shows the leaderboard, which is why
        // the button above is given an empty action.
        board.AddComponent<AchievementButtons>();
        // Must come after AchievementButtons is added: its Awake ends by switching the object off,
        // so an earlier call would be undone and the button would stay hidden.
        board.SetActive(true);

        BuildSettingsPanel(ct, screen);
        BuildCreditsPanel(ct, screen);
    }

    private static void BuildSettingsPanel(Transform canvas, MainMenuScreen screen)
    {
        // ModalPanel gives back two things: the widgets go into the box, while the layer carries
        // the SettingsPanel component and is what the screen is given.
        var (layer, box) = MenuWidgets.ModalPanel(canvas, "SettingsPanel", MainMenuLayout.SettingsBox);
        var panel = layer.AddComponent<SettingsPanel>();
        // Offsets from the top edge are negative going down, and those from the bottom edge
        // further on are positive going up. Changing the box's height therefore moves the two
        // groups apart or together.
        var top = new Vector2(0.5f, 1f);
        MenuWidgets.Label(box, "Title", "settings", 40, top, new Vector2(0, -45), new Vector2(580, 50), MenuWidgets.Accent, localize: true);
        MenuWidgets.Label(box, "General", "id_generalsettings", 26, top, new Vector2(0, -100), new Vector2(580, 36), localize: true);
        panel.QualityToggle = MenuWidgets.Toggle(box, "QualityToggle", "high quality", top, new Vector2(0, -148));
        panel.MusicToggle = MenuWidgets.Toggle(box, "MusicToggle", "music", top, new Vector2(0, -198));
        MenuWidgets.Label(box, "Controls", "id_controlsettings", 26, top, new Vector2(0, -256), new Vector2(580, 36), localize: true);
        panel.ControlsDropdown = MenuWidgets.Dropdown(box, "ControlsDropdown", top, new Vector2(0, -306), new Vector2(380, 48));
        var bottom = new Vector2(0.5f, 0f);
        // Both buttons are 240 wide and centred 135 either side of the middle, which leaves 30
        // pixels between them. Signing out has no action here; the button is handed to the
        // SettingsPanel component instead.
        panel.SignoutButton = MenuWidgets.Button(box, "SignoutButton", "sign out", bottom, new Vector2(-135, 50), new Vector2(240, 56), () => { });
        MenuWidgets.Button(box, "BackButton", "back", bottom, new Vector2(135, 50), new Vector2(240, 56), screen.ClosePanels);
        screen.SettingsPanel = layer;
    }

    private static void BuildCreditsPanel(Transform canvas, MainMenuScreen screen)
    {
        var (layer, box) = MenuWidgets.ModalPanel(canvas, "CreditsPanel", MainMenuLayout.CreditsBox);
        var top = new Vector2(0.5f, 1f);
        MenuWidgets.Label(box, "Title", "credits", 40, top, new Vector2(0, -45), new Vector2(640, 50), MenuWidgets.Accent, localize: true);
        MenuWidgets.Label(box, "Makers", "credits_made_by", 26, top, new Vector2(0, -100), new Vector2(640, 36), localize: true);
        MenuWidgets.Label(box, "LibrariesTitle", "credits_libraries", 22, top, new Vector2(0, -150), new Vector2(640, 30),
            MenuWidgets.Accent, localize: true);
        // With the offset taken at the label's centre, the text runs from 166 to 378 below the
        // box's top. The Back button's upper edge is at 470 - 50 - 28 = 392, so a taller list
        // needs a taller CreditsBox.
        MenuWidgets.Label(box, "Libraries", Credits.Libraries, 18, top, new Vector2(0, -272), new Vector2(640, 212));
        MenuWidgets.Button(box, "BackButton", "back", new Vector2(0.5f, 0f), MainMenuLayout.PanelBack, new Vector2(240, 56), screen.ClosePanels);
        screen.CreditsPanel = layer;
    }

    private static void BuildMenuBackdrop(Scene scene)
    {
        var env = new GameObject("Environment", scene).AddComponent<RenderSettings>();
        env.AmbientSky = new Color(0.5f, 0.58f, 0.72f);
        env.AmbientGround = new Color(0.32f, 0.28f, 0.22f);
        // The walls' outer corners are about 18.4 from the middle, so a camera 11 out is at most
        // some 29.5 away from them. Starting the fog at 30 keeps the arena clear and fades only
        // the field beyond.
        env.FogStart = 30f;
        env.FogEnd = 110f;

        var camGo = new GameObject("MenuCamera", scene);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.ClearColor = new Color(0.33f, 0.55f, 0.86f);
        var orbit = camGo.AddComponent<OrbitCamera>();
        // Smaller than the 12 at which the walls' inner faces stand, so a larger radius could
        // carry the camera into or through a wall.
        orbit.Radius = 11f;
        orbit.Height = 3.6f;
        orbit.Speed = 7f;
        orbit.AngleDegrees = 215f;
        orbit.LookHeight = 1.6f;
        orbit.LookShift = 3.2f; // the buttons stand on the left: keep the cars right of them

        var sun = new GameObject("Sun", scene);
        sun.Transform.Rotation = MathUtil.Euler(48f, 35f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Kind = LightKind.Directional;
        sunLight.Color = new Color(1f, 0.95f, 0.85f);
        sunLight.Intensity = 0.95f;

        AddPointLight(scene, "Lamp", new Vector3(-5, 3, 4), new Color(1f, 0.5f, 0.2f), 1.2f, 10f);
        AddPointLight(scene, "Lamp", new Vector3(6, 3, -3), new Color(0.3f, 0.6f, 1f), 1.2f, 10f);

        // A block's position is its centre: this one, 1 high at -0.5, has its top at y = 0, the
        // level the other props are placed from.
        MenuProps.Block(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(140, 1, 140), new Color(0.36f, 0.6f, 0.3f));
        // Its top is at -0.46 + 0.5 = 0.04, just above the ground, so the two surfaces don't
        // flicker through each other.
        MenuProps.Block(scene, "ArenaFloor", new Vector3(0, -0.46f, 0), new Vector3(24, 1, 24), new Color(0.42f, 0.44f, 0.5f));
        // Each tuple is a wall's centre x and z, then its size in x and z. A wall 1 thick centred
        // at 12.5 has its inner face at 12, exactly where the 24-wide floor ends.
        foreach (var (x, z, sx, sz) in new[] { (0f, 12.5f, 25f, 1f), (0f, -12.5f, 25f, 1f), (12.5f, 0f, 1f, 25f), (-12.5f, 0f, 1f, 25f) })
            MenuProps.Block(scene, "Wall", new Vector3(x, 0.4f, z), new Vector3(sx, 0.8f, sz), new Color(0.95f, 0.35f, 0.2f));
        MenuProps.Primitive(scene, "CentrePad", PrimitiveShape.Cylinder, new Vector3(0, 0.07f, 0), new Vector3(7f, 0.02f, 7f), new Color(0.98f, 0.8f, 0.15f));

        MenuProps.SkidArc(scene, new Vector3(0, 0, 0), 6.5f, 200f, 330f, 0.046f);
        MenuProps.SkidArc(scene, new Vector3(1, 0, 1), 8.5f, 20f, 120f, 0.046f);
        // The game's own cars, built as the garage and the arena build them.
        foreach (var (asset, at, yaw) in new[]
        {
            ("IO_Thunder", new Vector3(-1.6f, 0, 0.8f), 25f),
            ("IO_Megan", new Vector3(2.2f, 0, -1.4f), -140f),
            ("IO_Buggy", new Vector3(3.5f, 0, 4.2f), 200f),
        })
            ShowcaseCar.Build(asset).Transform.SetPositionAndRotation(at, MathUtil.Euler(0, yaw, 0));

        // The height of 1.1 is half the ball's 2.2 diameter, which puts its lowest point at y = 0;
        // change both together.
        MenuProps.Primitive(scene, "Ball", PrimitiveShape.Sphere, new Vector3(-4.5f, 1.1f, -4f), new Vector3(2.2f, 2.2f, 2.2f), new Color(0.95f, 0.95f, 0.97f));

        foreach (var p in new[] { new Vector3(-8, 0, 7), new Vector3(-7, 0, 8.5f), new Vector3(8, 0, -8), new Vector3(9, 0, 6), new Vector3(-9, 0, -7) })
            MenuProps.Cone(scene, p);
        // This crate reaches from 0 to 1.2, and the smaller one starts at 1.5 - 0.4 = 1.1, so no
        // gap shows between them.
        MenuProps.Block(scene, "Crate", new Vector3(7.5f, 0.6f, 1.5f), new Vector3(1.2f, 1.2f, 1.2f), new Color(0.72f, 0.5f, 0.28f), 20f);
        MenuProps.Block(scene, "Crate", new Vector3(8.1f, 1.5f, 1.8f), new Vector3(0.8f, 0.8f, 0.8f), new Color(0.72f, 0.5f, 0.28f), 50f);
    }

    private static GameObject AddPointLight(Scene scene, string name, Vector3 position, Color color, float intensity, float range)
    {
        var go = new GameObject(name, scene);
        go.Transform.Position = position;
        var l = go.AddComponent<Light>();
        l.Kind = LightKind.Point;
        l.Color = color;
        l.Intensity = intensity;
        l.Range = range;
        return go;
    }
}

/// <summary>Where the main menu's buttons sit: their centres' offsets in pixels from their anchor (y up).</summary>
public static class MainMenuLayout
{
    /// <summary>The buttons stand in a column on the left of the screen, leaving the cars in view.</summary>
    public static readonly Vector2 ButtonAnchor = new(0f, 0.5f);
    /// <summary>
    /// The column steps down 75 pixels per button, and at 60 high that leaves 15 between
    /// neighbours. At 340 wide the buttons cover x from 60 to 400.
    /// </summary>
    public static readonly Vector2 Start = new(230, 40);
    public static readonly Vector2 Settings = new(230, -35);
    public static readonly Vector2 Credits = new(230, -110);
    public static readonly Vector2 Exit = new(230, -185);
    /// <summary>A panel's Back button, from the bottom centre of the panel's box.</summary>
    public static readonly Vector2 PanelBack = new(0, 50);
    /// <summary>The leaderboard button's centre, from the top-right corner.</summary>
    public static readonly Vector2 Leaderboard = new(-150, -50);
    /// <summary>
    /// The labels in each panel are 60 narrower than its box, 580 here and 640 in the credits, for
    /// a margin of 30 on each side. Widths don't follow the box by themselves.
    /// </summary>
    public static readonly Vector2 SettingsBox = new(640, 500);
    public static readonly Vector2 CreditsBox = new(700, 470);
}
