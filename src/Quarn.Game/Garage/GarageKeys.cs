using Quarn.Engine;

namespace Quarn.Game.Garage;

/// <summary>
/// The garage's way back from the keyboard or a gamepad: Escape (B or Start on a pad) closes the
/// reward popup when it is open, and otherwise presses Back. Left and right step the cars (the
/// showroom turn's keys); Tab, up and down move between the buttons and Enter or Space press one.
/// </summary>
public sealed class GarageKeys : Component
{
    public GarageGUIController? Screen { get; set; }

    protected override void Update()
    {
        if (Screen is null || !App.Input.GetKeyDown(Key.Escape)) return;
        if (Screen.LoadingScreen is { ActiveSelf: true }) return;
        if (Screen.RewardPopupPanel is { ActiveSelf: true } popup)
        {
            popup.SetActive(false);
            return;
        }
        Screen.BackButton?.Click();
    }
}
