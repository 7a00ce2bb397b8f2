using Quarn.Engine;
using Quarn.Game.Garage;

namespace Quarn.Game.Services;

/// <summary>
/// The garage's ads: starts the ads SDK once per run, keeps a rewarded video loaded, enables the
/// watch-video button when one is ready, pays the reward for a video watched to its end, and shows
/// an interstitial on some entries into the garage.
/// </summary>
public sealed class GarageAdsManager : Component
{
    public GarageGUIController? UiController { get; set; }

    /// <summary>
    /// Set by the direct way from the main menu into the garage, cleared when the garage has
    /// started: that entry shows no interstitial and is not counted. Lasts for the run.
    /// </summary>
    public static bool IsComingFromMainMenu
    {
        get => RunState.IsComingFromMainMenu;
        set => RunState.IsComingFromMainMenu = value;
    }

    /// <summary>What lasts for the run, kept by the running app so two apps never share it.</summary>
    private sealed class State
    {
        public bool IsComingFromMainMenu;
    }

    private static State RunState => App.Current.Singleton(static () => new State());
}
