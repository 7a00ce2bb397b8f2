/*
 * Builds the driving arena as a tree of scene objects: the lit platform and its markings, the
 * computer cars' routes, the course, the HUD and the managers that run the match. The route tables
 * are plain points computed by the loop and figure-of-eight helpers, and are turned into waypoint
 * objects when the scene is built. The HUD grows in layers: a driving canvas comes first, then the
 * arena's own panels, pause menu and fall return are added to it. Handles to the panels come back
 * in a small record and are passed to the chat and ranking builder and to the match manager. So
 * the resetter must exist before the HUD, and the HUD before both of those.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Audio;
using Quarn.Engine.Physics;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using Quarn.Game.Consts;
using Quarn.Game.General;
using Quarn.Game.InGameUi;
using Quarn.Game.IoCar;
using Quarn.Game.Localize;
using Quarn.Game.MainMenu;
using Quarn.Game.Services;
using Quarn.Vehicles;

namespace Quarn.Game.Scenes;

public static partial class SceneList
{
    /// <summary>Half the side of the arena's square platform; its top is at height 0 and its edges are open.</summary>
    public const float ArenaHalfSize = 60f;

    /// <summary>The car types the computer drives.</summary>
    public static readonly string[] ArenaAiCars = { "IO_Sedan", "IO_SUV", "IO_Buggy", "IO_ModelVan", "IO_Thunder", "IO_Flatbed" };

    /// <summary>
    /// The computer cars' routes, all within 50 m of the middle: a wide loop near the edge, a
    /// figure of eight through the middle, and a tight loop the other way round. Computer cars
    /// start on any of their waypoints.
    /// </summary>
    public static readonly Vector3[][] ArenaRoutes =
    {
        Loop(new Vector3(0, 0, 0), 44f, 12, clockwise: true),
        FigureEight(22f, 16f, 8),
        Loop(new Vector3(0, 0, 0), 24f, 8, clockwise: false),
        Loop(new Vector3(0, 0, 0), 34f, 10, clockwise: false),
    };

    /// <summary>
    /// The arena: a large lit platform with open edges, the computer cars' routes, the follow
    /// camera, the HUD with the dashboard and the counters, and the match flow that puts the
    /// player's car in.
    /// </summary>
    private static void BuildArena(Scene scene)
    {
        // Ground height 0 is fixed here: the course, the routes and the markings are all placed
        // against the platform's top.
        BuildArenaWorld(scene);
        BuildArenaRoutes(scene);
        ArenaCourse.Build(scene);
        new GameObject("Skidmarks", scene).AddComponent<Skidmarks>();

        var camera = CarCamera.Create(new Vector3(0, 6, -40));
        camera.Pivot!.LocalRotation = MathUtil.Euler(20, 0, 0);

        // Made before the HUD because the reset button binds straight to this instance's Reset
        // method.
        var resetter = new GameObject("IoCarResetter", scene).AddComponent<IoCarResetter>();
        var hud = BuildArenaHud(scene, resetter);
        // Runs only once the HUD is complete: it takes the chat's parent as the canvas and finds
        // the nickname panel, the pause, power and reset buttons and the coin counter there by
        // object name. A name it can't find is skipped without an error, so renaming one of those
        // objects quietly drops it from the layout or from the name tag mask.
        ArenaHudBuilder.Build(hud.Chat);

        var ai = new GameObject("OfflineAiManager", scene).AddComponent<OfflineAiManager>();
        ai.AisParent = new GameObject("AiCars", scene);
        // OfType drops every load that gives null or something other than a prefab, so the array
        // can be shorter than ArenaAiCars and its indices need not match that list.
        ai.AiCarTemplates = ArenaAiCars.Select(name => scene.App.Resources.LoadPrefab(name)).OfType<Prefab>().ToArray();

        new GameObject("InGameAdsManager", scene).AddComponent<InGameAdsManager>();

        if (CarTrace.Wanted) new GameObject("CarTrace", scene).AddComponent<CarTrace>();

        // Comes after the HUD because it takes references to four of its objects. The nickname
        // panel, the start button and the connecting card are not switched off while being built,
        // so what the player sees first is left to the match flow.
        var match = new GameObject("NetMatchManager", scene).AddComponent<NetMatchManager>();
        match.InitializingGo = hud.Initializing;
        match.playerNamePanel = hud.NamePanel;
        match.startButton = hud.StartButton;
        match.chat = hud.Chat;
    }

    private static void BuildArenaWorld(Scene scene)
    {
        var env = new GameObject("Environment", scene).AddComponent<RenderSettings>();
        env.AmbientSky = new Color(0.55f, 0.62f, 0.75f);
        env.AmbientGround = new Color(0.3f, 0.28f, 0.26f);
        // The platform's diagonal is about 170 m, so a far corner seen from the opposite one lies
        // inside the 70 to 220 fog range.
        env.FogStart = 70f;
        env.FogEnd = 220f;
        env.HorizonColor = new Color(0.78f, 0.85f, 0.95f);

        var sun = new GameObject("Sun", scene);
        sun.Transform.Rotation = MathUtil.Euler(50, 30, 0);
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.05f;

        // The platform: one slab whose top is the driving surface, with a trim along its edges.
        float size = ArenaHalfSize * 2f;
        // The slab is 2 m thick and centred at -1, which puts its top exactly at 0. Changing the
        // thickness means moving the centre by half as much, or every prop, waypoint and marking
        // will float or sink.
        var platform = MenuProps.Primitive(scene, "Platform", PrimitiveShape.Cube, new Vector3(0, -1f, 0), new Vector3(size, 2f, size),
            new Color(0.42f, 0.45f, 0.5f)).GameObject;
        var floor = platform.AddComponent<BoxCollider>();
        floor.Friction = 0.9f;
        var trim = new Color(0.98f, 0.78f, 0.12f);
        // Each strip is 1.2 m wide and centred 0.6 m in from the edge, so it runs from 58.8 to 60
        // and ends flush with the slab. Its underside lies at 0 and its top 2 cm above.
        foreach (var (pos, scale) in new[]
                 {
                     (new Vector3(0, 0.01f, ArenaHalfSize - 0.6f), new Vector3(size, 0.02f, 1.2f)),
                     (new Vector3(0, 0.01f, -ArenaHalfSize + 0.6f), new Vector3(size, 0.02f, 1.2f)),
                     (new Vector3(ArenaHalfSize - 0.6f, 0.01f, 0), new Vector3(1.2f, 0.02f, size)),
                     (new Vector3(-ArenaHalfSize + 0.6f, 0.01f, 0), new Vector3(1.2f, 0.02f, size)),
                 })
            MenuProps.Primitive(scene, "EdgeTrim", PrimitiveShape.Cube, pos, scale, trim).CastShadows = false;

        // Floor markings: a centre circle, the spawn square and lanes, drawn only.
        MenuProps.Primitive(scene, "CentreCircle", PrimitiveShape.Cylinder, new Vector3(0, 0.005f, 0), new Vector3(16f, 0.005f, 16f),
            new Color(0.3f, 0.55f, 0.9f)).CastShadows = false;
        // A disc in the platform's own colour covers the middle of the blue one, leaving a ring:
        // radius 8 less radius 6 makes a band 2 m wide. It is centred 3 mm higher, so the two tops
        // don't flicker against each other.
        MenuProps.Primitive(scene, "CentreSpot", PrimitiveShape.Cylinder, new Vector3(0, 0.008f, 0), new Vector3(12f, 0.005f, 12f),
            new Color(0.42f, 0.45f, 0.5f)).CastShadows = false;
        var lane = new Color(0.62f, 0.66f, 0.74f);
        // Gives lines at -40, -20, 20 and 40 along both axes. Each is 112 m long and stops at ±56,
        // short of the trim that starts at 58.8.
        for (int i = -2; i <= 2; i++)
        {
            // A line at 0 would run straight through the centre circle.
            if (i == 0) continue;
            MenuProps.Primitive(scene, "Lane", PrimitiveShape.Cube, new Vector3(i * 20f, 0.006f, 0), new Vector3(0.3f, 0.01f, size - 8f), lane)
                .CastShadows = false;
            MenuProps.Primitive(scene, "Lane", PrimitiveShape.Cube, new Vector3(0, 0.006f, i * 20f), new Vector3(size - 8f, 0.01f, 0.3f), lane)
                .CastShadows = false;
        }

        // Corner towers with lamps, so the platform reads as a stage from afar.
        foreach (var (x, z) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
        {
            // The towers stand at ±57 on both axes and are 2 m wide, so they fill 56 to 58 and
            // stay well outside the widest route's 44 m radius.
            var at = new Vector3(x * (ArenaHalfSize - 3f), 0, z * (ArenaHalfSize - 3f));
            var tower = MenuProps.Block(scene, "Tower", at + new Vector3(0, 3f, 0), new Vector3(2f, 6f, 2f), new Color(0.25f, 0.27f, 0.32f));
            tower.AddComponent<BoxCollider>();
            AddPointLight(scene, "TowerLamp", at + new Vector3(0, 7f, 0), new Color(1f, 0.85f, 0.6f), 1.4f, 40f);
            // A ball 1.2 m across centred at 6.6 rests on the tower's 6 m top. The lamp's light,
            // at 7 m, lies inside it, so the glow seems to come from the ball.
            MenuProps.Primitive(scene, "TowerLight", PrimitiveShape.Sphere, at + new Vector3(0, 6.6f, 0), new Vector3(1.2f, 1.2f, 1.2f),
                Color.White, emission: new Color(1f, 0.9f, 0.7f)).CastShadows = false;
        }
    }

    private static void BuildArenaRoutes(Scene scene)
    {
        for (int r = 0; r < ArenaRoutes.Length; r++)
        {
            var points = ArenaRoutes[r];
            var route = new GameObject("Route" + (r + 1), scene);
            // The route object is itself the first waypoint. It is placed before its children
            // exist, since moving a parent afterwards would carry them along.
            route.Transform.Position = points[0];
            route.AddComponent<WaypointsContainer>();
            // Starts at 1 because point 0 is the route object. The 12-point loop therefore becomes
            // Route1 with children Waypoint1 to Waypoint11, and code that walks the children alone
            // would miss the start.
            for (int i = 1; i < points.Length; i++)
                new GameObject("Waypoint" + i, route.Transform).Transform.Position = points[i];
        }
    }

    private static Vector3[] Loop(Vector3 centre, float radius, int count, bool clockwise)
    {
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            // The angle is measured from +z and grows towards +x when clockwise. With radius 44
            // and 12 points, point 0 is (0, 0, 44) and point 3, at 90 degrees, is (44, 0, 0);
            // anticlockwise, point 3 would be (-44, 0, 0). The start is not repeated at the end.
            float a = (clockwise ? 1 : -1) * i * MathF.Tau / count;
            points[i] = centre + new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
        }
        return points;
    }

    /// <summary>Two loops of <paramref name="radius"/> side by side, <paramref name="offset"/> from the middle, driven as one eight.</summary>
    private static Vector3[] FigureEight(float offset, float radius, int perLoop)
    {
        var points = new Vector3[perLoop * 2];
        for (int i = 0; i < perLoop; i++)
        {
            // Both loops start at their inner side and head towards +z, so they turn opposite ways
            // and the path crosses itself between them. With offset 22, radius 16 and 8 points,
            // the right loop goes (6, 0, 0), then through (22, 0, 16) and (38, 0, 0), and ends
            // near (10.7, 0, -11.3). The next point is (-6, 0, 0), the left loop's first, and that
            // loop's last leads back to (6, 0, 0): the two links cross near (0, 0, -4).
            float a = i * MathF.Tau / perLoop;
            points[i] = new Vector3(offset - MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            points[perLoop + i] = new Vector3(-offset + MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
        }
        return points;
    }

    /// <summary>The arena HUD's objects that the match flow shows and hides.</summary>
    private sealed record ArenaHud(GameObject Initializing, GameObject NamePanel, InputField NameInput, GameObject StartButton, GameObject Chat);

    /// <summary>
    /// The HUD of every scene the player drives in: the dashboard with the on-screen controls,
    /// the power and coin counters (top left, under the ping line) and the reset button.
    /// </summary>
    private static GameObject BuildDrivingHud(Scene scene, IoCarResetter resetter)
    {
        var canvas = MenuWidgets.Canvas(scene, "Hud");
        var ct = canvas.Transform;
        var dashboard = CarDashboard.Create(ct);
        // A missing translation leaves the hint empty instead of null.
        dashboard.TiltHint = LocalDicts.Translate("id_acc") ?? "";
        DashboardTexts.Localize(dashboard);

        var powerGo = new GameObject("PowerButton", ct);
        var power = powerGo.AddComponent<Button>();
        MenuWidgets.Place(power, new Vector2(0, 1), new Vector2(20, -40), new Vector2(210, 46), pivot: new Vector2(0, 1));
        // The button is only a readout here: it takes no clicks, so its disabled colour is the one
        // it normally shows.
        power.Interactable = false;
        power.DisabledColor = new Color(0.1f, 0.13f, 0.22f, 0.85f);
        powerGo.AddComponent<ButtonScaler>();
        var powerText = MenuWidgets.Label(powerGo.Transform, "PowerText", "", 26, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(210, 46),
            MenuWidgets.Accent);
        powerText.Stretch = true;
        powerText.GameObject.AddComponent<TorqueUi>();

        var coinsGo = new GameObject("Coins", ct);
        var coinsBack = coinsGo.AddComponent<Image>();
        // The power readout spans 40 to 86 from the top, so starting at 94 leaves a gap of 8. Move
        // both together.
        MenuWidgets.Place(coinsBack, new Vector2(0, 1), new Vector2(20, -94), new Vector2(210, 46), pivot: new Vector2(0, 1));
        coinsBack.Color = new Color(0.1f, 0.13f, 0.22f, 0.85f);
        coinsBack.CornerRadius = 10;
        var coinIcon = new GameObject("CoinIcon", coinsGo.Transform).AddComponent<Image>();
        MenuWidgets.Place(coinIcon, new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(28, 28));
        coinIcon.Color = new Color(1f, 0.8f, 0.15f);
        // Half the icon's 28 side, which rounds the square into a disc.
        coinIcon.CornerRadius = 14;
        var coinsText = MenuWidgets.Label(coinsGo.Transform, "CoinsText", "0", 28, new Vector2(0.5f, 0.5f), new Vector2(18, 0), new Vector2(160, 46));
        var click = coinsText.GameObject.AddComponent<AudioSource>();
        click.Clip = CoinClick;
        click.Volume = 0.5f;
        coinsText.GameObject.AddComponent<CoinsUi>();

        MenuWidgets.Button(ct, "ResetButton", "reset", new Vector2(1, 0), new Vector2(-110, 250), new Vector2(180, 50), resetter.Reset, fontSize: 24);
        return canvas;
    }

    /// <summary>The pause button (top middle) and the overlay it and Escape open, with "back" and "resume".</summary>
    private static void BuildPauseMenu(GameObject canvas)
    {
        var ct = canvas.Transform;
        var pause = canvas.AddComponent<PauseMenu>();
        pause.SceneActions = canvas.AddComponent<IOSceneActions>();
        var buttonGo = new GameObject("PauseButton", ct);
        var button = buttonGo.AddComponent<Button>();
        // Placed by its centre, so it spans 11 to 57 from the top. The connection badge starts at
        // ArenaHudBuilder.BadgeTop, 66, which leaves only 9 to spare if this button grows or moves
        // down.
        MenuWidgets.Place(button, new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(64, 46));
        button.NormalColor = MenuWidgets.ButtonColor;
        button.HoverColor = MenuWidgets.ButtonHover;
        button.PressedColor = MenuWidgets.ButtonPressed;
        MenuWidgets.Label(buttonGo.Transform, "Bars", "II", 28, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 46)).Stretch = true;
        button.AddListener(pause.Open);

        var (overlay, box) = MenuWidgets.ModalPanel(ct, "PauseOverlay", new Vector2(420, 260));
        // The canvas object must carry a Canvas component; the null check is suppressed here.
        MenuWidgets.MakeOverlay(overlay, canvas.GetComponent<Canvas>()!);
        MenuWidgets.Button(box, "ResumeButton", "resume", new Vector2(0.5f, 0.5f), new Vector2(0, 45), new Vector2(280, 60), pause.Resume);
        MenuWidgets.Button(box, "BackButton", "back", new Vector2(0.5f, 0.5f), new Vector2(0, -45), new Vector2(280, 60), pause.Back);
        pause.Overlay = overlay;
    }

    /// <summary>A "Connecting ..." card over the middle of the screen.</summary>
    private static GameObject BuildInitializing(Transform ct)
    {
        var initializing = new GameObject("InitializingGo", ct);
        var initBack = initializing.AddComponent<Image>();
        MenuWidgets.Place(initBack, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(420, 70));
        initBack.Color = new Color(0.07f, 0.09f, 0.16f, 0.85f);
        initBack.CornerRadius = 14;
        MenuWidgets.Label(initializing.Transform, "Text", "initializing", 34, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 70),
            MenuWidgets.Accent, localize: true);
        return initializing;
    }

    /// <summary>A nickname input, its placeholder translated.</summary>
    private static InputField NameInput(Transform parent, Vector2 anchor, Vector2 offset)
    {
        var input = new GameObject("PlayerNameInput", parent).AddComponent<InputField>();
        MenuWidgets.Place(input, anchor, offset, new Vector2(460, 52));
        input.Placeholder = LocalDicts.Translate("enter_nick") ?? "";
        input.FontSize = 26;
        return input;
    }

    private static ArenaHud BuildArenaHud(Scene scene, IoCarResetter resetter)
    {
        var canvas = BuildDrivingHud(scene, resetter);
        var ct = canvas.Transform;

        // Only an empty frame: ArenaHudBuilder fills it later. It must be a direct child of the
        // canvas, because that builder treats its parent as the canvas and throws if there is
        // none.
        var chat = new GameObject("chat", ct);
        MenuWidgets.Place(chat.AddComponent<Widget>(), new Vector2(0, 0), new Vector2(20, 250), new Vector2(420, 220), pivot: Vector2.Zero);

        var start = MenuWidgets.Button(ct, "startButton", "start", new Vector2(0.5f, 0.5f), new Vector2(0, -140), new Vector2(240, 56), static () => { });

        // The nickname panel: an input filled with the saved name, and a button; Enter submits too.
        var namePanel = new GameObject("playerNamePanel", ct);
        var panelBack = namePanel.AddComponent<Image>();
        // Above the middle, clear of the player's car below it.
        MenuWidgets.Place(panelBack, new Vector2(0.5f, 0.5f), new Vector2(0, 130), new Vector2(520, 150));
        panelBack.Color = new Color(0.07f, 0.09f, 0.16f, 0.9f);
        panelBack.CornerRadius = 16;
        var input = NameInput(namePanel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -48));
        var nameSetter = input.GameObject.AddComponent<PlayerNameSetter>();
        // The submitted text is ignored, so Enter and the button below run exactly the same call.
        input.AddSubmitListener(_ => nameSetter.SetPlayerName());
        MenuWidgets.Button(namePanel.Transform, "PlayerNameButton", "ok", new Vector2(0.5f, 0f), new Vector2(0, 38), new Vector2(180, 48),
            nameSetter.SetPlayerName, fontSize: 24);

        // The card covers 85 to 155 above the middle, within the nickname panel's 55 to 205, so
        // the two overlap whenever both are shown.
        var initializing = BuildInitializing(ct);
        BuildPauseMenu(canvas);
        BuildFallReturn(canvas);
        return new ArenaHud(initializing, namePanel, input, start.GameObject, chat);
    }

    /// <summary>The coin counter's tick.</summary>
    private static readonly AudioClip CoinClick = Synth.Tone("coin_tick", 1760f, 0.05f, 0.35f);
}
