namespace Quarn.Game.General;

/// <summary>
/// The live background-music player of an app, as the settings store sees it. The music manager
/// registers itself with <c>app.SetSingleton&lt;IMusicPlayer&gt;(this)</c> when it becomes the live
/// instance; until then a change of the music setting is only stored.
/// </summary>
public interface IMusicPlayer
{
    /// <summary>Applies the current music setting at once (pause, or play the active scene's clip).</summary>
    void ToggleMusic();
}
