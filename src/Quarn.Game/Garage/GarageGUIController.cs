using System.Collections;
using Quarn.Engine;
using Quarn.Engine.Audio;
using Quarn.Engine.UI;
using Quarn.Game.Consts;
using Quarn.Game.InGameUi;
using Quarn.Game.Localize;

namespace Quarn.Game.Garage;

/// <summary>
/// The garage screen: the coin balance, browsing the cars with their stat bars, the lock and
/// price of a car not yet owned, buying it, taking an owned car into the arena, going back to the
/// main menu, and the coins of a watched video counted up on the balance with a popup.
/// </summary>
public sealed class GarageGUIController : Component
{
    public Text? CashText { get; set; }
    public Button? NextVehicleButton { get; set; }
    public Button? PreviousVehicleButton { get; set; }
    public Button? PlayButton { get; set; }
    public Button? BackButton { get; set; }
    public VehicleSelector? VSelector { get; set; }
    /// <summary>Shown while the car on show is not owned; holds the price and the buy button.</summary>
    public GameObject? LockIcon { get; set; }
    public Text? PriceText { get; set; }
    public Button? BuyButton { get; set; }
    public Button? WatchAdsButton { get; set; }
    public GameObject? LoadingScreen { get; set; }
    /// <summary>Fills with the arena's load while <see cref="LoadingScreen"/> is shown.</summary>
    public Image? LoadingProgressBar { get; set; }
    public AudioClip? ButtonSfx { get; set; }
    public AudioClip? GoldCountSfx { get; set; }
    public GameObject? RewardPopupPanel { get; set; }
    public VehicleStats? VStats { get; set; }

    private AudioSource? mAudioSource;
    private bool mAddCash;
    private int mAddCashAmount;
    private bool _loading;

    protected override void Awake() => mAudioSource = GetComponent<AudioSource>();

    protected override void Start()
    {
        NextVehicleButton?.AddListener(OnNextVehicleClicked);
        PreviousVehicleButton?.AddListener(OnPreviousehicleClicked);
        PlayButton?.AddListener(OnPlayClicked);
        BackButton?.AddListener(OnBackClicked);
        BuyButton?.AddListener(OnBuyClicked);
        WatchAdsButton?.AddListener(OnWatchAdsButtonClicked);

        VSelector?.Init();
        VSelector?.SelectCurrent();
        UpdateVehicleAvailability();
        VStats?.SetNewStats(VSelector?.CurrentVehicle);
        ShowCash(PlayerManager.Instance.CashAmount);
        mAddCash = false;
    }

    protected override void Update()
    {
        if (!mAddCash) return;
        StartRoutine(SetCashAmountCounter(mAddCashAmount));
        mAddCash = false;
    }

    /// <summary>
    /// Pays a reward into the profile at once (saved); the balance label counts up to it from the
    /// next frame. Safe to call after the garage was left: the coins are still paid.
    /// </summary>
    public void RewardPlayer(double amount, bool showRewardPanelExplicitly = true)
    {
        int n = (int)Math.Truncate(amount);
        PlayerManager.Instance.AddCash(n);
        if (IsDestroyed) return;
        mAddCash = true;
        mAddCashAmount = n;
        if (showRewardPanelExplicitly && RewardPopupPanel.IsAlive()) RewardPopupPanel!.SetActive(true);
    }

    public void SetEnableWatchVideoButton(bool enabled)
    {
        if (!WatchAdsButton.IsAlive()) return;
        WatchAdsButton!.Interactable = enabled;
        WatchAdsButton.GetComponent<ButtonScaler>()?.SetEnable(enabled);
    }

    /// <summary>
    /// Gives the keyboard's selection to the first of watch-video, Play, Buy and Back that can be
    /// pressed: after a popup or a video that had it closes, Enter goes on working without a Tab.
    /// </summary>
    public void SelectWorkingButton()
    {
        var ui = UiSystem.For(App);
        foreach (var b in (ReadOnlySpan<Button?>)[WatchAdsButton, PlayButton, BuyButton, BackButton])
            if (PopupFocus.CanTake(b))
            {
                ui.Select(b);
                return;
            }
        ui.Select(null);
    }

    /// <summary>Whether the car on show is owned.</summary>
    public bool CanSelectCurrentVehicle()
    {
        var car = VSelector?.CurrentVehicle;
        if (car is null) return false;
        var owned = PlayerManager.Instance.AvailableVehicles;
        for (int i = 0; i < owned.Count; i++)
            if (owned[i] == car.VehicleId) return true;
        return false;
    }

    private void UpdateVehicleAvailability()
    {
        bool owned = CanSelectCurrentVehicle();
        if (PlayButton is not null) PlayButton.Interactable = owned;
        LockIcon?.SetActive(!owned);
        if (!owned && PriceText is not null && VSelector?.CurrentVehicle is { } car) PriceText.Content = CoinFormat.Format(car.VehiclePrice);
    }

    private void OnNextVehicleClicked()
    {
        PlayClick();
        VSelector?.Next();
        ShowCurrentVehicle();
    }

    private void OnPreviousehicleClicked()
    {
        PlayClick();
        VSelector?.Previous();
        ShowCurrentVehicle();
    }

    /// <summary>After the selector moved (by a button or a key): lock, price and bars of the car now on show.</summary>
    public void ShowCurrentVehicle()
    {
        UpdateVehicleAvailability();
        VStats?.SetNewStats(VSelector?.CurrentVehicle);
    }

    private void OnBuyClicked()
    {
        PlayClick();
        var car = VSelector?.CurrentVehicle;
        var profile = PlayerManager.Instance;
        // A second press on a car just bought (a double click, a key held) must not charge again.
        if (car is null || CanSelectCurrentVehicle()) return;
        if (profile.CashAmount < car.VehiclePrice) return;
        profile.RemoveCash(car.VehiclePrice);
        profile.AddNewVehicle(car.VehicleId);
        ShowCash(profile.CashAmount);
        UpdateVehicleAvailability();
    }

    private void OnPlayClicked()
    {
        PlayClick();
        var car = VSelector?.CurrentVehicle;
        if (_loading || car is null || !CanSelectCurrentVehicle()) return;
        _loading = true;
        LoadingScreen?.SetActive(true);
        Statics.SelectedVehicleId = car.VehicleId;
        StartRoutine(LoadArena());
    }

    private IEnumerator LoadArena()
    {
        var load = App.Scenes.LoadSceneAsync(2);
        while (load is not null && !load.IsDone)
        {
            if (LoadingProgressBar is not null) LoadingProgressBar.FillAmount = load.Progress;
            yield return null;
        }
    }

    private void OnBackClicked()
    {
        PlayClick();
        App.Scenes.LoadScene(0);
    }

    // The video itself is started by the garage's ads manager, bound to the same button.
    private void OnWatchAdsButtonClicked() => PlayClick();

    private void PlayClick() => mAudioSource?.PlayOneShot(ButtonSfx);

    /// <summary>Counts the balance label up to the balance in tenths of the amount, 0.1 s apart.</summary>
    private IEnumerator SetCashAmountCounter(int increaseAmount)
    {
        var profile = PlayerManager.Instance;
        int current = profile.CashAmount - increaseAmount;
        int step = increaseAmount / 10;
        while (true)
        {
            current += step;
            // A step of 0 (an amount under 10) would never get there: show the balance at once.
            if (current >= profile.CashAmount || step <= 0) break;
            mAudioSource?.PlayOneShot(GoldCountSfx);
            ShowCash(current);
            yield return C.WaitFor100MiliSec;
        }
        ShowCash(profile.CashAmount);
    }

    private void ShowCash(int amount)
    {
        if (CashText.IsAlive()) CashText!.Content = CoinFormat.Format(amount);
    }
}
