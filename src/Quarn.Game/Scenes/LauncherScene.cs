using System.Numerics;
using Quarn.Engine;
using Quarn.Game.General;
using Quarn.Game.IoCar;
using Quarn.Game.MainMenu;
using Quarn.Vehicles;

namespace Quarn.Game.Scenes;

public static partial class SceneList
{
    /// <summary>
    /// Straight into offline play: the arena's platform with the chosen car, the follow camera,
    /// the driving HUD and a nickname input, and no connection, computer cars or match.
    /// </summary>
    private static void BuildLauncher(Scene scene)
    {
        BuildArenaWorld(scene);
        new GameObject("Skidmarks", scene).AddComponent<Skidmarks>();
        var camera = CarCamera.Create(new Vector3(0, 6, -40));
        camera.Pivot!.LocalRotation = MathUtil.Euler(20, 0, 0);

        var resetter = new GameObject("IoCarResetter", scene).AddComponent<IoCarResetter>();
        var ct = BuildDrivingHud(scene, resetter).Transform;
        var initializing = BuildInitializing(ct);
        var input = NameInput(ct, new Vector2(0.5f, 1f), new Vector2(0, -50));
        var start = MenuWidgets.Button(ct, "StartButton", "start", new Vector2(0.5f, 0.5f), new Vector2(0, -140), new Vector2(240, 56),
            static () => { });
        start.GameObject.SetActive(false);

        // Offline mode goes on as this object is made, before any car part starts.
        var launcher = new GameObject("Launcher", scene).AddComponent<Launcher>();
        launcher.PlayerName = input;
        launcher.InitializingGo = initializing;
        launcher.StartButton = start.GameObject;
        input.AddSubmitListener(_ => launcher.SetPlayerName());
    }
}
