using Quarn.Engine;
using Quarn.Engine.UI;
using Quarn.Game.General;
using Quarn.Net;

namespace Quarn.Game.InGameUi;

/// <summary>
/// The arena's pause overlay: Escape (or the pause button) opens it, with "back" to the garage
/// and "resume". Offline the game stands still meanwhile; online the room plays on, as nobody can
/// stop it for the others. Escape that only ends typing in a text field does not open it.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The overlay shown while paused (hidden in the scene).</summary>
    public GameObject? Overlay;
    /// <summary>The scene moves: "back" goes to the garage through them.</summary>
    public IOSceneActions? SceneActions;

    private bool _typedLastFrame;
    private bool _stoppedClock;

    public bool IsOpen => Overlay is not null && Overlay.ActiveSelf;

    protected override void Update()
    {
        bool typing = UiSystem.For(App).Focused is not null;
        if (!typing && !_typedLastFrame && App.Input.GetKeyDown(Key.Escape))
        {
            if (IsOpen) Resume();
            else Open();
        }
        _typedLastFrame = typing;
    }

    public void Open()
    {
        if (Overlay is null || IsOpen) return;
        Overlay.SetActive(true);
        if (NetClient.Of(App).OfflineMode)
        {
            App.Clock.TimeScale = 0f;
            _stoppedClock = true;
        }
    }

    public void Resume()
    {
        Overlay?.SetActive(false);
        RestartClock();
    }

    /// <summary>Leaves the arena for the garage (leaving the network on the way).</summary>
    public void Back()
    {
        Resume();
        if (SceneActions is not null) SceneActions.GoToGarageScene();
        else
        {
            NetClient.Of(App).Disconnect();
            App.Scenes.LoadScene(1);
        }
    }

    private void RestartClock()
    {
        if (!_stoppedClock) return;
        _stoppedClock = false;
        App.Clock.TimeScale = 1f;
    }

    protected override void OnDestroy() => RestartClock();
}
