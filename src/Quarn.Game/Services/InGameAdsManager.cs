using Quarn.Engine;

namespace Quarn.Game.Services;

/// <summary>
/// The arena's interstitial policy: counts the falls of the local car in this arena visit. No ad
/// can be shown yet, so a fall is only counted and logged.
/// </summary>
public sealed class InGameAdsManager : Component
{
    /// <summary>Every third call after the first tries an interstitial.</summary>
    public const int AdShowRate = 3;

    private int mShowTryCount;

    /// <summary>Calls of <see cref="ShowIntersititial"/> in this arena visit.</summary>
    public int ShowTryCount => mShowTryCount;

    protected override void Start() => mShowTryCount = 0;

    /// <summary>The local car fell off the arena and was put back.</summary>
    public void ShowIntersititial()
    {
        mShowTryCount++;
        App.Log.Info($"Interstitial: fall {mShowTryCount} of this visit, no ad to show.");
    }
}
