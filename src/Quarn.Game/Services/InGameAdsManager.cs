using Quarn.Engine;
using Quarn.Services.Ads;

namespace Quarn.Game.Services;

/// <summary>
/// The arena's interstitials: the local car's fourth fall of an arena visit tries one, and every
/// third fall after it (the 7th, 10th, ...). It turns the SDK's interstitial reports into two
/// events of its own. It never starts the SDK (the garage does), so an arena visit before the
/// first garage visit finds no ad and shows nothing.
/// </summary>
public sealed class InGameAdsManager : Component
{
    /// <summary>Every third call after the first tries an interstitial.</summary>
    public const int AdShowRate = 3;

    /// <summary>Raised when an interstitial is shown.</summary>
    public event Action? OnAdShow;
    /// <summary>Raised when an interstitial is closed.</summary>
    public event Action? OnAdClose;

    private int mShowTryCount;
    private Action<string, string>? _listener;

    /// <summary>Calls of <see cref="ShowIntersititial"/> in this arena visit.</summary>
    public int ShowTryCount => mShowTryCount;

    protected override void Start()
    {
        mShowTryCount = 0;
        _listener = OnIntersititialAdsChanged;
        AdsSdk.For(App).SetInterstitialDisplayListener(_listener);
    }

    protected override void OnDestroy()
    {
        // The garage sets its own listener; this one must not outlive the arena.
        var sdk = App.TryGetSingleton<AdsSdk>();
        if (sdk is not null && _listener is not null && sdk.InterstitialListenerIs(_listener)) sdk.SetInterstitialDisplayListener(null);
    }

    /// <summary>The local car (never a computer car) fell off the arena and was put back.</summary>
    public void ShowIntersititial()
    {
        var sdk = AdsSdk.For(App);
        bool due = mShowTryCount >= 1 && mShowTryCount % AdShowRate == 0;
        bool shown = due && sdk.IsInterstitialAvailable();
        if (shown) sdk.ShowInterstitial();
        mShowTryCount++;
        App.Log.Info($"Interstitial: fall {mShowTryCount} of this visit" + (!due ? "." : shown ? ", an interstitial is shown." : ", no interstitial is ready."));
    }

    private void OnIntersititialAdsChanged(string adState, string adTag)
    {
        switch (adState)
        {
            case AdStates.Show: OnAdShow?.Invoke(); break;
            case AdStates.Hide: OnAdClose?.Invoke(); break;
        }
    }
}
