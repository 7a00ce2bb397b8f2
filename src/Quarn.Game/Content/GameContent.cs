using Quarn.Engine;

namespace Quarn.Game.Content;

/// <summary>
/// Registers every resource of the game with an app: car assets, text resources, UI templates,
/// sounds. Each kind of content lives in its own file and fills in its part here.
/// </summary>
public static partial class GameContent
{
    public static void Register(App app)
    {
        RegisterTexts(app);
        RegisterSounds(app);
        RegisterUiTemplates(app);
        RegisterCars(app);
        RegisterArenaObjects(app);
    }

    static partial void RegisterTexts(App app);
    static partial void RegisterSounds(App app);
    static partial void RegisterUiTemplates(App app);
    static partial void RegisterCars(App app);
    static partial void RegisterArenaObjects(App app);
}
