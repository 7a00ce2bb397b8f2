using Quarn.Engine;

namespace Quarn.Game.MainMenu;

/// <summary>Quits the game from a button: the frame loop ends after the current frame.</summary>
public sealed class ExitGame : Component
{
    public void Exit() => App.Quit();
}
