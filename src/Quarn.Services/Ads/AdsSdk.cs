using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.UI;

namespace Quarn.Services.Ads;

/// <summary>
/// The game's house-ads SDK: rewarded videos and interstitials of the game's own making, drawn
/// over the whole window. One per app (<see cref="For"/>).
/// <para>
/// Nothing is available before <see cref="Start"/>, nor ever after a start with a malformed
/// publisher id, nor while the settings switch ads off. A rewarded video is available
/// <see cref="AdsSettings.RewardedLoadSeconds"/> after <see cref="FetchRewarded"/>; an interstitial
/// <see cref="AdsSettings.InterstitialFirstSeconds"/> after the start and again
/// <see cref="AdsSettings.InterstitialAgainSeconds"/> after each one closes. Waits run on the
/// app's unscaled clock, so a paused game does not hold them up.
/// </para>
/// <para>
/// Every report reaches its listener on the app's frame, during the frame's system update, never
/// from inside the call that caused it. While an ad covers the window the game beneath keeps
/// running, but no key, gamepad, tilt or touch reaches it; Escape closes the ad.
/// </para>
/// </summary>
public sealed class AdsSdk : IAppSystem
{
    private const int RecentEventCount = 8;

    private readonly App _app;
    private Action<string, string>? _rewardedListener;
    private Action<string, string>? _interstitialListener;
    private readonly List<(bool Rewarded, string State)> _pending = new();
    private readonly List<(bool Rewarded, string State)> _delivering = new();
    private readonly List<string> _recent = new();
    private IReadOnlyList<HouseAd> _houseAds = Array.Empty<HouseAd>();
    private int _nextHouseAd;

    private bool _rewardedLoading;
    private bool _rewardedReady;
    private float _rewardedReadyAt;
    private bool _interstitialReady;
    private float _interstitialReadyAt = float.NaN;

    private float _shownAt;
    private bool _watched;
    private float _watchedAt;
    private AdOverlay? _overlay;

    private AdsSdk(App app, AdsSettings settings)
    {
        _app = app;
        Settings = settings;
    }

    /// <summary>The app's SDK, made on first use with the settings of the environment.</summary>
    public static AdsSdk For(App app) =>
        app.SystemSingleton(static a => new AdsSdk(a, AdsSettings.FromEnvironment(a.Log.Warning)));

    /// <summary>The waits and switches; changed settings apply to the waits that begin afterwards.</summary>
    public AdsSettings Settings { get; set; }

    /// <summary>Turns an overlay text key (<see cref="AdsTexts"/>) into the player's language; English by default.</summary>
    public Func<string, string> Translate { get; set; } = AdsTexts.English;

    /// <summary>Whether <see cref="Start"/> has been called.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The publisher id the SDK was started with (null before the start).</summary>
    public string? PublisherId { get; private set; }

    /// <summary>Started with a well-formed publisher id and ads switched on: ads can become available.</summary>
    public bool IsServing => IsStarted && _publisherIdValid && Settings.Enabled;
    private bool _publisherIdValid;

    /// <summary>What covers the window now.</summary>
    public AdKind Covering { get; private set; }

    /// <summary>Seconds left of the rewarded video on show (0 when none is, or it has been watched).</summary>
    public float RewardedSecondsLeft =>
        Covering == AdKind.Rewarded && !_watched ? MathF.Max(0, Settings.RewardedVideoSeconds - (Now - _shownAt)) : 0;

    /// <summary>The last reports and operations, newest last, as the test suite lists them.</summary>
    public IReadOnlyList<string> RecentEvents => _recent;

    private float Now => _app.Clock.RealTime;

    /// <summary>
    /// Starts the SDK. Called once per run before any other operation; a second call is logged and
    /// ignored. The publisher id must be 32 lower-case hexadecimal characters: any other id is
    /// logged as one error line and no ad ever becomes available. <paramref name="options"/> is
    /// reserved and should be 0.
    /// </summary>
    public void Start(string publisherId, int options)
    {
        if (IsStarted)
        {
            _app.Log.Warning("Ads: the SDK is already started; the second start is ignored.");
            return;
        }
        IsStarted = true;
        PublisherId = publisherId;
        _publisherIdValid = IsWellFormedPublisherId(publisherId);
        if (!_publisherIdValid)
        {
            _app.Log.Error("Ads: the publisher id is not 32 lower-case hexadecimal characters; no ad will be available.");
            Remember("start refused: malformed publisher id");
            return;
        }
        if (!Settings.Enabled)
        {
            _app.Log.Info($"Ads: switched off by the {AdsSettings.Variable} setting; no ad will be available.");
            Remember("start: ads switched off");
            return;
        }
        _app.Log.Info("Ads: started.");
        Remember("start");
        _interstitialReadyAt = Now + Settings.InterstitialFirstSeconds;
    }

    /// <summary>True for exactly 32 characters each of 0-9 or a-f.</summary>
    public static bool IsWellFormedPublisherId(string? id)
    {
        if (id is null || id.Length != 32) return false;
        foreach (var ch in id)
            if (ch is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>
    /// The cars the house ads show, in turn. Null or empty: a plain card with the game's name.
    /// </summary>
    public void SetHouseAds(IReadOnlyList<HouseAd>? ads)
    {
        _houseAds = ads ?? Array.Empty<HouseAd>();
        _nextHouseAd = 0;
    }

    // ---- rewarded videos ----

    /// <summary>
    /// Sets the one listener of rewarded-video reports, replacing the previous one. It hears
    /// <see cref="AdStates.IncentivizedComplete"/> when a video was watched to its end and closed,
    /// <see cref="AdStates.IncentivizedIncomplete"/> when it was closed before; the tag is "rewarded".
    /// </summary>
    public void SetRewardedDisplayListener(Action<string, string>? listener) => _rewardedListener = listener;

    /// <summary>Starts loading a rewarded video; nothing happens while one is loading or loaded.</summary>
    public void FetchRewarded()
    {
        if (!IsServing || _rewardedLoading || _rewardedReady) return;
        _rewardedLoading = true;
        _rewardedReadyAt = Now + Settings.RewardedLoadSeconds;
        Remember("rewarded: fetch");
    }

    /// <summary>True when a rewarded video can be shown now.</summary>
    public bool IsRewardedAvailable() => IsServing && _rewardedReady;

    /// <summary>
    /// Shows the loaded video over the window with its countdown and a close control; its outcome
    /// arrives through the rewarded listener. Without a loaded video (or while another ad covers
    /// the window) it does nothing but log a line.
    /// </summary>
    public void ShowRewarded()
    {
        if (!IsRewardedAvailable() || Covering != AdKind.None)
        {
            _app.Log.Info("Ads: no rewarded video is available to show.");
            return;
        }
        _rewardedReady = false;
        _watched = false;
        Cover(AdKind.Rewarded);
        Remember("rewarded: show");
    }

    // ---- interstitials ----

    /// <summary>
    /// Sets the one listener of interstitial reports, replacing the previous one. It hears
    /// <see cref="AdStates.Available"/>, <see cref="AdStates.Show"/>, <see cref="AdStates.Hide"/>,
    /// <see cref="AdStates.Click"/> and <see cref="AdStates.Failed"/>; the tag is "interstitial".
    /// </summary>
    public void SetInterstitialDisplayListener(Action<string, string>? listener) => _interstitialListener = listener;

    /// <summary>Whether <paramref name="listener"/> is the interstitial listener now (so a scene can clear only its own).</summary>
    public bool InterstitialListenerIs(Action<string, string> listener) => Equals(_interstitialListener, listener);

    /// <summary>True when an interstitial can be shown now. The SDK loads interstitials by itself.</summary>
    public bool IsInterstitialAvailable() => IsServing && _interstitialReady;

    /// <summary>
    /// Shows the ready interstitial over the window with a close control ("show", later "hide").
    /// Without one (or while another ad covers the window) the listener hears "failed".
    /// </summary>
    public void ShowInterstitial()
    {
        if (!IsInterstitialAvailable() || Covering != AdKind.None)
        {
            Report(rewarded: false, AdStates.Failed);
            return;
        }
        _interstitialReady = false;
        Cover(AdKind.Interstitial);
        Report(rewarded: false, AdStates.Show);
    }

    // ---- diagnostics and closing ----

    /// <summary>
    /// Opens the mediation test suite: an overlay listing the SDK's state (started, publisher id,
    /// what is loaded, the last events) with a close control. Ignored while an ad is on show.
    /// </summary>
    public void ShowMediationTestSuite()
    {
        if (Covering != AdKind.None) return;
        Cover(AdKind.TestSuite);
    }

    /// <summary>
    /// The close control: closes what covers the window. A rewarded video reports complete when it
    /// had been watched to its end, incomplete otherwise; an interstitial reports "hide" and the
    /// next one starts loading.
    /// </summary>
    public void Close()
    {
        var was = Covering;
        if (was == AdKind.None) return;
        Covering = AdKind.None;
        _app.Log.Info($"Ads: {Describe(was)} is closed.");
        if (_overlay.IsAlive()) GameObject.Destroy(_overlay!.GameObject);
        _overlay = null;
        switch (was)
        {
            case AdKind.Rewarded:
                Report(rewarded: true, _watched ? AdStates.IncentivizedComplete : AdStates.IncentivizedIncomplete);
                break;
            case AdKind.Interstitial:
                Report(rewarded: false, AdStates.Hide);
                _interstitialReadyAt = Now + Settings.InterstitialAgainSeconds;
                break;
        }
    }

    /// <summary>The player clicked the interstitial's card.</summary>
    internal void ClickAd()
    {
        if (Covering == AdKind.Interstitial) Report(rewarded: false, AdStates.Click);
    }

    /// <summary>Whether the rewarded video on show has been watched to its end.</summary>
    internal bool Watched => _watched;

    /// <summary>The lines of the test suite's overlay.</summary>
    internal void DescribeState(List<string> into)
    {
        into.Clear();
        into.Add("Started: " + (IsStarted ? "yes" : "no"));
        into.Add("Publisher id: " + (PublisherId ?? "(none)") + (IsStarted && !_publisherIdValid ? "  (malformed)" : ""));
        into.Add("Ads switched on: " + (Settings.Enabled ? "yes" : "no"));
        into.Add("Rewarded video: " + (_rewardedReady ? "loaded" : _rewardedLoading ? "loading" : "none"));
        into.Add("Interstitial: " + (_interstitialReady ? "ready" : float.IsNaN(_interstitialReadyAt) ? "none" : "loading"));
        into.Add("Last events:");
        for (int i = 0; i < _recent.Count; i++) into.Add("  " + _recent[i]);
    }

    /// <summary>Changes whenever what the test suite lists may have changed.</summary>
    internal int StateVersion { get; private set; }

    private void Cover(AdKind kind)
    {
        Covering = kind;
        _shownAt = Now;
        HouseAd? ad = null;
        if (kind != AdKind.TestSuite && _houseAds.Count > 0)
        {
            ad = _houseAds[_nextHouseAd % _houseAds.Count];
            _nextHouseAd = (_nextHouseAd + 1) % _houseAds.Count;
        }
        UiSystem.For(_app).Focus(null);
        _overlay = AdOverlay.Create(_app, this, kind, ad);
        StateVersion++;
        _app.Log.Info($"Ads: {Describe(kind)} covers the window.");
    }

    private static string Describe(AdKind kind) => kind switch
    {
        AdKind.Rewarded => "the rewarded video",
        AdKind.Interstitial => "the interstitial",
        _ => "the mediation test suite",
    };

    private void Report(bool rewarded, string state)
    {
        _pending.Add((rewarded, state));
        Remember((rewarded ? "rewarded: " : "interstitial: ") + state);
    }

    private void Remember(string what)
    {
        if (_recent.Count == RecentEventCount) _recent.RemoveAt(0);
        _recent.Add(what);
        StateVersion++;
    }

    void IAppSystem.EarlyUpdate(App app)
    {
        if (Covering == AdKind.None) return;
        var input = app.Input;
        if (input.GetKeyDown(Key.Escape)) Close();
        // The ad covers the window: what the player presses is meant for it, not for the car.
        input.SwallowKeys();
        input.GamepadStick = Vector2.Zero;
        input.GamepadThrottle = 0;
        input.GamepadBrake = 0;
        input.Acceleration = new Vector3(0, -1, 0);
        input.ClearTouches();
    }

    void IAppSystem.Update(App app)
    {
        if (Settings.Demo != AdKind.None && !_demoShown) RunDemo();
        float now = Now;
        if (_rewardedLoading && now >= _rewardedReadyAt)
        {
            _rewardedLoading = false;
            _rewardedReady = true;
            Remember("rewarded: loaded");
        }
        if (!_interstitialReady && !float.IsNaN(_interstitialReadyAt) && now >= _interstitialReadyAt && IsServing)
        {
            _interstitialReady = true;
            _interstitialReadyAt = float.NaN;
            Report(rewarded: false, AdStates.Available);
        }
        if (Covering == AdKind.Rewarded)
        {
            if (!_watched && now - _shownAt >= Settings.RewardedVideoSeconds)
            {
                _watched = true;
                _watchedAt = now;
                StateVersion++;
            }
            if (_watched && now - _watchedAt >= Settings.EndCardSeconds) Close();
        }
        Deliver();
    }

    private bool _demoShown;

    // The demo setting: start if the game has not, then show the overlay asked for once it can be.
    private void RunDemo()
    {
        if (!IsStarted) Start(Settings.PublisherId, 0);
        if (!IsServing) { _demoShown = true; return; }
        if (Covering != AdKind.None) return;
        switch (Settings.Demo)
        {
            case AdKind.Interstitial when IsInterstitialAvailable(): ShowInterstitial(); _demoShown = true; break;
            case AdKind.Rewarded:
                FetchRewarded();
                if (IsRewardedAvailable()) { ShowRewarded(); _demoShown = true; }
                break;
            case AdKind.TestSuite: ShowMediationTestSuite(); _demoShown = true; break;
        }
    }

    private void Deliver()
    {
        if (_pending.Count == 0) return;
        // A listener may call the SDK again: what that reports waits for the next frame.
        _delivering.Clear();
        _delivering.AddRange(_pending);
        _pending.Clear();
        for (int i = 0; i < _delivering.Count; i++)
        {
            var (rewarded, state) = _delivering[i];
            var listener = rewarded ? _rewardedListener : _interstitialListener;
            if (listener is null) continue;
            try { listener(state, rewarded ? "rewarded" : "interstitial"); }
            catch (Exception e) { _app.Log.Error($"Ads: a display listener threw {e.GetType().Name}: {e.Message}"); }
        }
        _delivering.Clear();
    }
}
