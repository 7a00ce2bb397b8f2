/*
 * Plays the garage's rewarded videos and interstitials through a GarageRig and checks payments,
 * keyboard selection and how often interstitials appear. A video test first calls UntilVideoReady,
 * because the watch button stays disabled until a video is available, then starts the video by
 * click or by Tab and Enter. Tests that must act while a video is still playing lengthen it
 * through AdsSettings. Calls made straight into the game, outside the rig's helpers, are wrapped
 * in MakeCurrent.
 */
using Quarn.Engine;
using Quarn.Game.General;
using Quarn.Game.Garage;
using Quarn.Game.Scenes;
using Quarn.Game.Services;
using Quarn.Services.Ads;

namespace Quarn.Game.Tests;

/// <summary>The garage's ads through the real scene and the real house-ads SDK, with its waits at zero.</summary>
public class GarageAdsTests
{
    /// <summary>Lets the first availability check (1 s after the garage starts) enable the watch-video button.</summary>
    private static void UntilVideoReady(GarageRig g)
    {
        // The limit of 120 frames turns a video that never arrives into a failed assert instead of
        // an endless loop.
        for (int i = 0; i < 120 && !g.Button("WatchAdsButton").Interactable; i++) g.Frames(1);
        Assert.True(g.Button("WatchAdsButton").Interactable);
    }

    [Fact]
    public void A_video_watched_to_its_end_pays_500_once_and_a_new_one_is_fetched()
    {
        using var g = new GarageRig();
        Assert.False(g.Button("WatchAdsButton").Interactable);
        UntilVideoReady(g);

        g.Click("WatchAdsButton");
        Assert.False(g.Button("WatchAdsButton").Interactable);
        // With a video of no length, ten frames are enough for it to end and pay.
        for (int i = 0; i < 10; i++) g.Frames(1);

        Assert.Equal(500, g.Profile.CashAmount);
        Assert.Equal(500, g.Game.Prefs.GetInt(PlayerManager.CashAmountPrefStr));
        Assert.True(g.Shown("RewardPopupPanel"));
        // The cash label gets 40 more frames to reach 500. The profile is then read again, to show
        // that the reward was not paid a second time meanwhile.
        g.Frames(40);
        Assert.Equal("500", g.Widget<Engine.UI.Text>("CashText").Content);
        Assert.Equal(500, g.Profile.CashAmount);

        // The next video is fetched and the button comes back with it.
        g.Click("OkButton");
        Assert.False(g.Shown("RewardPopupPanel"));
        UntilVideoReady(g);
    }

    private static Engine.UI.Selectable? Selected(GarageRig g) => Engine.UI.UiSystem.For(g.App).Selected;

    private static void TabTo(GarageRig g, string button)
    {
        // Stops as soon as the wanted button is selected, after 12 presses at most; the assert
        // then names the button that was missed.
        for (int i = 0; i < 12 && Selected(g) != g.Button(button); i++) g.Press(Key.Tab);
        Assert.Same(g.Button(button), Selected(g));
    }

    /// <summary>
    /// Enter and Space press the selected OK button, while Escape closes the popup directly; all
    /// three must have the same outcome.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.Escape)]
    public void From_the_keyboard_alone_the_reward_popup_takes_the_selection_and_gives_it_back_to_a_working_button(Key close)
    {
        using var g = new GarageRig();
        UntilVideoReady(g);
        TabTo(g, "WatchAdsButton");
        g.Press(Key.Enter);
        for (int i = 0; i < 60 && !g.Shown("RewardPopupPanel"); i++) g.Frames(1);
        Assert.True(g.Shown("RewardPopupPanel"));
        Assert.Same(g.Button("OkButton"), Selected(g));

        g.Press(close);
        Assert.False(g.Shown("RewardPopupPanel"));
        // The key that closed the popup presses nothing else: the garage stays, the coins are paid once.
        g.Frames(3);
        Assert.Equal(SceneList.Garage, g.App.Scenes.ActiveScene.Name);
        Assert.Equal(500, g.Profile.CashAmount);
        // The watch-video button waits for its next video, so the selection goes to Play (the car is owned).
        var back = Selected(g);
        Assert.NotNull(back);
        Assert.True(back!.Interactable && back.IsActiveAndEnabled);
        // The next video may or may not have arrived by now, so the expected button follows the
        // watch button's present state: itself if enabled, otherwise Play.
        Assert.Same(g.Button("WatchAdsButton").Interactable ? g.Button("WatchAdsButton") : g.Button("PlayButton"), back);
    }

    [Fact]
    public void A_video_started_and_closed_early_from_the_keyboard_leaves_a_button_selected()
    {
        // Thirty seconds keep the video on screen when Escape is pressed; with the instant
        // settings it would already have ended and paid.
        using var g = new GarageRig(ads: AdsSettings.Instant with { RewardedVideoSeconds = 30 });
        UntilVideoReady(g);
        TabTo(g, "WatchAdsButton");
        g.Press(Key.Enter);
        Assert.Equal(AdKind.Rewarded, g.Sdk.Covering);
        g.Press(Key.Escape);
        g.Frames(2);

        Assert.Equal(AdKind.None, g.Sdk.Covering);
        // The watch button that started the video is disabled until the next one arrives, so the
        // selection must move to Play rather than stay on a dead button.
        Assert.Same(g.Button("PlayButton"), Selected(g));
        // Enter reaching the arena shows that the selected button really responds, not merely that
        // it is marked as selected.
        g.Press(Key.Enter);
        for (int i = 0; i < 10 && g.App.Scenes.ActiveScene.Name != SceneList.Arena; i++) g.Frames(1);
        Assert.Equal(SceneList.Arena, g.App.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_popup_closed_gives_the_selection_back_to_the_button_that_had_it()
    {
        using var g = new GarageRig();
        TabTo(g, "BackButton");
        // Opening the popup without an ad leaves Back enabled throughout, so the selection can
        // return to the very button that had it.
        using (g.App.MakeCurrent()) g.Screen.RewardPlayer(500);
        g.Frames(1);
        Assert.Same(g.Button("OkButton"), Selected(g));
        g.Press(Key.Escape);
        Assert.False(g.Shown("RewardPopupPanel"));
        Assert.Same(g.Button("BackButton"), Selected(g));
        Assert.Equal(SceneList.Garage, g.App.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing()
    {
        using var g = new GarageRig(ads: AdsSettings.Instant with { RewardedVideoSeconds = 30 });
        UntilVideoReady(g);
        g.Click("WatchAdsButton");
        Assert.Equal(AdKind.Rewarded, g.Sdk.Covering);
        g.Press(Key.Escape); // closes the video, not the garage
        g.Frames(5);

        Assert.Equal(SceneList.Garage, g.App.Scenes.ActiveScene.Name);
        Assert.Equal(0, g.Profile.CashAmount);
        Assert.False(g.Shown("RewardPopupPanel"));
        // Closing early must not use up the feature: the button has to come back with another
        // video.
        UntilVideoReady(g);
    }

    [Fact]
    public void A_result_that_arrives_after_the_garage_was_left_still_pays_the_profile()
    {
        // Half a second leaves time to change scene before the video ends.
        using var g = new GarageRig(ads: AdsSettings.Instant with { RewardedVideoSeconds = 0.5f });
        UntilVideoReady(g);
        g.Click("WatchAdsButton");
        // Scene 0 is the main menu. The reward then arrives with the garage screen gone, so it
        // must go to the profile and log no error.
        using (g.App.MakeCurrent()) g.App.Scenes.LoadScene(0);
        g.Frames(60);

        Assert.Equal(SceneList.MainMenu, g.App.Scenes.ActiveScene.Name);
        Assert.Equal(500, g.Profile.CashAmount);
        Assert.Equal(0, g.Game.ErrorCount);
    }

    /// <summary>
    /// After the six free entries the count runs in pairs: entry 7 is the first and shows nothing,
    /// entry 8 is the second and shows an ad, and entries 9 and 10 repeat this.
    /// </summary>
    [Fact]
    public void A_new_installation_sees_no_interstitial_for_six_entries_then_one_every_second_entry()
    {
        using var g = new GarageRig(); // the first entry
        var shown = new List<bool> { g.Sdk.Covering == AdKind.Interstitial };
        for (int entry = 2; entry <= 10; entry++)
        {
            g.EnterGarage();
            shown.Add(g.Sdk.Covering == AdKind.Interstitial);
            // Whatever covers the screen is closed before the next entry, so an old interstitial
            // is not read as a new one.
            using (g.App.MakeCurrent()) g.Sdk.Close();
            g.Frames(1);
        }
        Assert.Equal(new[] { false, false, false, false, false, false, false, true, false, true }, shown);
        // The saved count stops at 6, although ten entries were made.
        Assert.Equal(6, g.Game.Prefs.GetInt(GarageAdsManager.AdShowPref));
    }

    [Fact]
    public void Entries_from_the_main_menu_are_not_counted()
    {
        var prefs = new MemoryPreferences();
        // A saved count of 6 puts the free entries in the past, so every second counted entry
        // shows an interstitial.
        prefs.SetInt(GarageAdsManager.AdShowPref, 6);
        using var g = new GarageRig(prefs: prefs); // counted: 1
        var actions = new GameObject("Actions", g.App.Scenes.ActiveScene).AddComponent<IOSceneActions>();
        g.Frames(1);
        // This is the main menu's way in. Were it counted, it would be the second entry and show
        // an interstitial.
        using (g.App.MakeCurrent()) actions.GoToGarageScene();
        g.Frames(1);
        Assert.NotEqual(AdKind.Interstitial, g.Sdk.Covering);
        // The flag must be cleared once the garage has read it, or the next ordinary entry would
        // go uncounted too.
        Assert.False(GarageAdsManager.IsComingFromMainMenu);

        g.EnterGarage(); // counted: 2, an interstitial
        Assert.Equal(AdKind.Interstitial, g.Sdk.Covering);
        Assert.Equal(6, g.Game.Prefs.GetInt(GarageAdsManager.AdShowPref));
    }
}
