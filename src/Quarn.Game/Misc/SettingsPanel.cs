using Quarn.Engine;
using Quarn.Engine.UI;
using Quarn.Game.Consts;
using Quarn.Game.General;
using Quarn.Game.Localize;
using Quarn.Game.Services;

namespace Quarn.Game.Misc;

/// <summary>
/// The settings screen: high-quality graphics, music, the steering control and signing out of the
/// game service. It shows the current values and stores each change at once; the music follows
/// at once, the steering control at the next room join.
/// </summary>
public sealed class SettingsPanel : Component
{
    private const int HighQuality = 2;
    private const int LowQuality = 0;

    public Toggle? QualityToggle { get; set; }
    public Toggle? MusicToggle { get; set; }
    public Dropdown? ControlsDropdown { get; set; }
    public Button? SignoutButton { get; set; }

    protected override void Start()
    {
        var settings = SettingsManager.Instance;
        // Each widget shows its value before its listener is attached, so showing it changes nothing.
        if (QualityToggle is not null)
        {
            QualityToggle.SetIsOnWithoutNotify(App.Screen.QualityLevel == HighQuality);
            QualityToggle.AddListener(OnQualityChanged);
        }
        if (MusicToggle is not null)
        {
            MusicToggle.SetIsOnWithoutNotify(settings.MusicOn);
            MusicToggle.AddListener(static on => SettingsManager.Instance.ToggleMusic(on));
        }
        SignoutButton?.AddListener(static () =>
        {
            AchievementManager.Instance.SignOut();
            AchievementManager.Instance.AutoSignIn = false;
        });
        if (ControlsDropdown is not null)
        {
            ControlsDropdown.ClearOptions();
            ControlsDropdown.AddOptions(new[]
            {
                LocalDicts.Translate("id_arrows") ?? "", LocalDicts.Translate("id_wheel") ?? "", LocalDicts.Translate("id_acc") ?? "",
            });
            ControlsDropdown.SetValueWithoutNotify((int)settings.Control);
            ControlsDropdown.AddListener(static index => SettingsManager.Instance.Control = (ControlType)index);
        }
    }

    protected override void OnEnable()
    {
        SignoutButton?.GameObject.SetActive(AchievementManager.Instance.IsAuthenticated());
    }

    private void OnQualityChanged(bool on)
    {
        App.Screen.SetQualityLevel(on ? HighQuality : LowQuality, applyExpensiveChanges: true);
        SettingsManager.Instance.HighGfxOn = on;
    }
}
