using Quarn.Engine;
using Quarn.Engine.UI;
using Quarn.Game.Consts;
using Quarn.Game.Garage;
using Quarn.Services.Ads;

namespace Quarn.Game.Services;

/// <summary>
/// The garage's ads: starts the ads SDK once per run, keeps a rewarded video loaded, enables the
/// watch-video button when one is ready, pays the reward for a video watched to its end, and shows
/// an interstitial on some entries into the garage (none for the first six of a new installation,
/// then every second one of a run; the way in from the main menu is not counted).
/// </summary>
public sealed class GarageAdsManager : Component
{
    public const float RewardedVideoPollTime = 3.0f;
    public const string AdShowPref = "AdShowCount";
    public const string CheckRewardedAdsMethodName = "CheckRewardedAds";
    public const int MinTryBeforeShowingAd = 5;

    public GarageGUIController? UiController { get; set; }

    private bool mContinueChecking;
    // Whether the keyboard started the video on show: it gets a button back when the video closes.
    private bool _videoFromKeyboard;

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
        public bool mInitialized;
        public int mShowInterstitialCount;
    }

    private static State RunState => App.Current.Singleton(static () => new State());

    private AdsSdk Sdk => AdsSdk.For(App);

    protected override void Start()
    {
        var run = RunState;
        if (!run.mInitialized)
        {
            Init();
            run.mInitialized = true;
        }
        Sdk.SetRewardedDisplayListener(OnRewardedAdsFinished);
        FetchIncentivizedAd();
        CancelInvoke(CheckRewardedAdsMethodName);
        InvokeRepeating(CheckRewardedAdsMethodName, 1f, RewardedVideoPollTime);
        if (!run.IsComingFromMainMenu) InterstitialBehaviour();
        run.IsComingFromMainMenu = false;
    }

    /// <summary>Bound to the watch-video button: shows a loaded video, or does nothing.</summary>
    public void ShowRewarded()
    {
        if (!Sdk.IsRewardedAvailable()) return;
        _videoFromKeyboard = UiSystem.For(App).Selected is not null;
        UiController?.SetEnableWatchVideoButton(false);
        Sdk.ShowRewarded();
    }

    /// <summary>Bound to a diagnostic control: the SDK's mediation test suite.</summary>
    public void DisplayAdsTestWindow()
    {
        App.Log.Info("Showing the ads SDK's mediation test suite.");
        Sdk.ShowMediationTestSuite();
    }

    private void Init() => Sdk.Start(Sdk.Settings.PublisherId, 0);

    private void FetchIncentivizedAd()
    {
        Sdk.FetchRewarded();
        mContinueChecking = true;
    }

    // Called by name, every RewardedVideoPollTime seconds while the garage is open.
    private void CheckRewardedAds()
    {
        if (!mContinueChecking || !Sdk.IsRewardedAvailable()) return;
        UiController?.SetEnableWatchVideoButton(true);
        mContinueChecking = false;
    }

    /// <summary>
    /// The outcome of a rewarded video. It may arrive after the player left the garage (the video
    /// covers the window, the scene beneath goes on): the coins are then paid into the profile
    /// alone, without touching the garage's widgets, and the next video is left for the next visit.
    /// </summary>
    private void OnRewardedAdsFinished(string adState, string adTag)
    {
        bool complete = adState == AdStates.IncentivizedComplete;
        if (IsDestroyed)
        {
            if (complete) PlayerManager.Instance.AddCash(Statics.AdRewardAmount);
            return;
        }
        if (complete)
        {
            if (UiController.IsAlive()) UiController!.RewardPlayer(Statics.AdRewardAmount, true);
            else PlayerManager.Instance.AddCash(Statics.AdRewardAmount);
        }
        // A paid video opens the reward popup, which takes the selection itself.
        else if (_videoFromKeyboard && UiController.IsAlive()) UiController!.SelectWorkingButton();
        _videoFromKeyboard = false;
        FetchIncentivizedAd();
    }

    private void InterstitialBehaviour()
    {
        var prefs = App.Preferences;
        int n = prefs.GetInt(AdShowPref, 0);
        if (n <= MinTryBeforeShowingAd)
        {
            prefs.SetInt(AdShowPref, n + 1);
            prefs.Save();
            return;
        }
        var run = RunState;
        run.mShowInterstitialCount++;
        if (run.mShowInterstitialCount % 2 == 0) ShowInterstitial();
    }

    private void ShowInterstitial()
    {
        if (Sdk.IsInterstitialAvailable()) Sdk.ShowInterstitial();
    }
}
