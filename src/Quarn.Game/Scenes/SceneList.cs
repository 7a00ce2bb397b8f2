using Quarn.Engine;

namespace Quarn.Game.Scenes;

/// <summary>
/// The build list. Some loads use a scene's position and some its name, so the order here is
/// fixed: 0 the main menu, 1 the garage, 2 the arena. Scenes after those are for development.
/// </summary>
public static partial class SceneList
{
    public const string MainMenu = "IO_MainMenu";
    public const string Garage = "IO_Garage";
    public const string Arena = "IO_Main_Plane";
    public const string TestTrack = "TestTrack";

    public static IReadOnlyList<SceneDefinition> BuildList() => new[]
    {
        new SceneDefinition(MainMenu, BuildMainMenuScene),
        new SceneDefinition(Garage, BuildGarageScene),
        new SceneDefinition(Arena, BuildArenaScene),
        new SceneDefinition(TestTrack, BuildTestTrackScene),
    };

    private static void BuildMainMenuScene(Scene scene) => BuildMainMenu(scene);
    private static void BuildGarageScene(Scene scene) => BuildGarage(scene);
    private static void BuildArenaScene(Scene scene) => BuildArena(scene);
    private static void BuildTestTrackScene(Scene scene) => BuildTestTrack(scene);

    static partial void BuildMainMenu(Scene scene);
    static partial void BuildGarage(Scene scene);
    static partial void BuildArena(Scene scene);
    static partial void BuildTestTrack(Scene scene);
}
