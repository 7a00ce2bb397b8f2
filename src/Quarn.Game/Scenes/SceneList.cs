using Quarn.Engine;

namespace Quarn.Game.Scenes;

/// <summary>
/// The build list. Some loads use a scene's position and some its name, so the order here is
/// fixed: 0 the main menu, 1 the garage, 2 the arena. After those come the offline launcher
/// (straight into offline play) and the test track, for development.
/// Each scene is built by the method named beside it, in a file of its own.
/// </summary>
public static partial class SceneList
{
    public const string MainMenu = "IO_MainMenu";
    public const string Garage = "IO_Garage";
    public const string Arena = "IO_Main_Plane";
    public const string Launcher = "IO_Launcher";
    public const string TestTrack = "TestTrack";

    public static IReadOnlyList<SceneDefinition> BuildList() => new SceneDefinition[]
    {
        new(MainMenu, BuildMainMenu),
        new(Garage, BuildGarage),
        new(Arena, BuildArena),
        new(Launcher, BuildLauncher),
        new(TestTrack, BuildTestTrack),
    };

    /// <summary>
    /// The listed name of <paramref name="name"/>: an exact match, else the only one that differs
    /// in case alone; null when there is none.
    /// </summary>
    public static string? Resolve(IReadOnlyList<SceneDefinition> list, string name)
    {
        string? caseless = null;
        foreach (var scene in list)
        {
            if (scene.Name == name) return scene.Name;
            if (caseless is null && string.Equals(scene.Name, name, StringComparison.OrdinalIgnoreCase)) caseless = scene.Name;
        }
        return caseless;
    }
}
