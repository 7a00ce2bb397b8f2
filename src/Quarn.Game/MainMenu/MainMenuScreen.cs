using Quarn.Engine;

namespace Quarn.Game.MainMenu;

/// <summary>
/// The main menu's panels: settings and credits open over the menu, and Escape (or a panel's Back button) closes the open panel.
/// </summary>
public sealed class MainMenuScreen : Component
{
    public GameObject? SettingsPanel { get; set; }
    public GameObject? CreditsPanel { get; set; }

    public bool PanelOpen => (SettingsPanel?.ActiveSelf ?? false) || (CreditsPanel?.ActiveSelf ?? false);

    public void OpenSettings()
    {
        App.Log.Info("Main menu: settings.");
        Show(SettingsPanel);
    }

    public void OpenCredits()
    {
        App.Log.Info("Main menu: credits.");
        Show(CreditsPanel);
    }

    public void ClosePanels()
    {
        SettingsPanel?.SetActive(false);
        CreditsPanel?.SetActive(false);
    }

    private void Show(GameObject? panel)
    {
        ClosePanels();
        panel?.SetActive(true);
    }

    protected override void Update()
    {
        if (PanelOpen && App.Input.GetKeyDown(Key.Escape)) ClosePanels();
    }
}
