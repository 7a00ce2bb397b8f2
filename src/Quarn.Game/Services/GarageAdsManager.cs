using Quarn.Engine;

namespace Quarn.Game.Services;

/// <summary>
/// The garage's ads. <see cref="IsComingFromMainMenu"/> is set by the way in from the main menu,
/// and the garage reads and clears it when it starts: that entry skips the interstitial step.
/// </summary>
public sealed class GarageAdsManager : Component
{
    /// <summary>The garage was entered from the main menu (held per app).</summary>
    public static bool IsComingFromMainMenu
    {
        get => App.Current.Singleton(static () => new EntryFlag()).Value;
        set => App.Current.Singleton(static () => new EntryFlag()).Value = value;
    }

    private sealed class EntryFlag
    {
        public bool Value;
    }
}
