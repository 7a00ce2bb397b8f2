using Quarn.Engine;
using Quarn.Engine.UI;

namespace Quarn.Game.General;

/// <summary>
/// The nickname input of the arena's name panel: it shows the saved nickname (an empty one leaves
/// the input as the scene made it) and hands what the player typed to the match.
/// </summary>
public sealed class PlayerNameSetter : Component
{
    public const string PlayerNamePref = "PlayerName";

    private InputField? mInputField;

    protected override void Awake() => mInputField = GetComponent<InputField>();

    protected override void Start()
    {
        if (mInputField is null) return;
        var saved = App.Preferences.GetString(PlayerNamePref, "");
        if (!string.IsNullOrEmpty(saved)) mInputField.Text = saved;
    }

    /// <summary>Bound to the name panel's button and to Enter in the input.</summary>
    public void SetPlayerName()
    {
        var match = App.Scenes.FindObjectOfType<NetMatchManager>();
        match?.SetPlayerName(mInputField?.Text ?? "");
    }
}
