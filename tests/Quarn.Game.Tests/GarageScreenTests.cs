/*
 * Plays through the garage as a user would, on the real scene that GarageRig loads. Tests set cash
 * and owned cars through the rig's constructor, click or press keys, which runs the frames needed,
 * and then compare the widgets with the profile and the stored preferences. Calls made straight on
 * a button or the screen, outside a frame, are wrapped in MakeCurrent. Several tests rely on the
 * car order in DisplayOrder and on car 110 being owned from the start.
 */
using Quarn.Engine;
using Quarn.Engine.UI;
using Quarn.Game.Consts;
using Quarn.Game.Garage;
using Quarn.Game.Scenes;

namespace Quarn.Game.Tests;

/// <summary>The garage screen through the real scene: browsing, buying, playing and the rewarded coins.</summary>
public class GarageScreenTests
{
    /// <summary>
    /// Vehicle ids from cheapest to dearest. The tests lean on its neighbours: 110 is free and
    /// comes first, 40 costs 1,000 and follows it, 150 comes after 40, and 130 is last at 100,000.
    /// </summary>
    private static readonly int[] DisplayOrder = { 110, 40, 150, 30, 20, 100, 80, 140, 170, 50, 10, 60, 70, 120, 160, 130 };

    [Fact]
    public void Browsing_shows_one_car_at_a_time_cheapest_first_and_wraps_both_ways()
    {
        using var g = new GarageRig();
        Assert.Equal(DisplayOrder, g.Selector.GarageVehicles.Select(v => v.VehicleId));
        Assert.Equal(110, g.CurrentId);
        Assert.Equal(1, g.VisibleCars);

        var seen = new List<int>();
        for (int i = 0; i < 16; i++)
        {
            g.Click("NextVehicleButton");
            seen.Add(g.CurrentId);
            Assert.Equal(1, g.VisibleCars);
            Assert.True(g.Selector.CurrentVehicle!.GameObject.ActiveSelf);
        }
        // Sixteen steps from 110 visit the fifteen other cars and come back round to 110.
        Assert.Equal(DisplayOrder.Skip(1).Append(110), seen);

        // Stepping back from the first car wraps to the last one, and stepping forward from there
        // wraps to the first.
        g.Click("PreviousVehicleButton");
        Assert.Equal(130, g.CurrentId);
        g.Click("NextVehicleButton");
        Assert.Equal(110, g.CurrentId);
    }

    /// <summary>
    /// The two rows sit on either side of the price of 1,000: exactly enough buys the car and
    /// leaves 0, while one coin less leaves cash, ownership and buttons as they were.
    /// </summary>
    [Theory]
    [InlineData(1000, true, 0)]
    [InlineData(999, false, 999)]
    public void Buying_takes_the_exact_price_or_changes_nothing(int cash, bool bought, int left)
    {
        using var g = new GarageRig(cash);
        g.BrowseTo(40);
        Assert.True(g.Shown("LockIcon"));
        Assert.Equal("1,000", g.Widget<Text>("PriceText").Content);
        Assert.False(g.Button("PlayButton").Interactable);

        g.Click("BuyButton");

        Assert.Equal(left, g.Profile.CashAmount);
        // The default of -1 tells a balance saved as 0 from one that was never stored.
        Assert.Equal(left, g.Game.Prefs.GetInt(PlayerManager.CashAmountPrefStr, -1));
        Assert.Equal(bought ? new[] { 110, 40 } : new[] { 110 }, g.Profile.AvailableVehicles);
        // The rig stored no list of owned cars, so the key exists only if the purchase wrote it.
        Assert.Equal(bought, g.Game.Prefs.HasKey(PlayerManager.VehiclePrefStr));
        Assert.Equal(bought, g.Button("PlayButton").Interactable);
        Assert.Equal(!bought, g.Shown("LockIcon"));
        // The screen groups digits in the en-US way whatever the machine's culture, so the
        // expected text names that culture.
        Assert.Equal(g.Profile.CashAmount.ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("en-US")), g.Widget<Text>("CashText").Content);
    }

    [Fact]
    public void A_double_click_on_buy_buys_once()
    {
        using var g = new GarageRig(5000);
        g.BrowseTo(40);
        var buy = g.Button("BuyButton");
        // Both clicks call the button directly, with no frame between them. Hiding the button
        // cannot stop the second one, so the purchase itself has to refuse a car that is already
        // owned.
        using (g.App.MakeCurrent())
        {
            buy.Click();
            buy.Click(); // the second press of a double click lands before the frame hides the lock
        }
        // A third click, now through the pointer and with frames run, must not charge again
        // either: 5,000 - 1,000 = 4,000.
        g.Click("BuyButton");

        Assert.Equal(4000, g.Profile.CashAmount);
        Assert.Equal(new[] { 110, 40 }, g.Profile.AvailableVehicles);
        // The stored list puts a comma after each id, the last one included.
        Assert.Equal("110,40,", g.Game.Prefs.GetString(PlayerManager.VehiclePrefStr));
    }

    /// <summary>
    /// Car 110 is not owned here and there is no cash, so the purchase passes only because a price
    /// of 0 is covered by a balance of 0.
    /// </summary>
    [Fact]
    public void The_free_car_not_owned_is_bought_for_nothing()
    {
        using var g = new GarageRig(ownedVehicles: "");
        Assert.False(g.Button("PlayButton").Interactable);
        Assert.Equal("0", g.Widget<Text>("PriceText").Content);
        g.Click("BuyButton");
        Assert.Equal(new[] { 110 }, g.Profile.AvailableVehicles);
        Assert.True(g.Button("PlayButton").Interactable);
    }

    [Fact]
    public void Play_takes_the_shown_owned_car_into_the_arena_behind_the_loading_screen()
    {
        using var g = new GarageRig(ownedVehicles: "110,150,");
        g.BrowseTo(40);
        g.Click("PlayButton"); // locked: nothing happens
        Assert.Equal(SceneList.Garage, g.App.Scenes.ActiveScene.Name);
        g.Click("NextVehicleButton");
        Assert.Equal(150, g.CurrentId);

        g.Click("PlayButton");
        // Loading may already be over after the click's two frames. The scene is tested first
        // because Shown expects exactly one object of that name and would throw if the arena has
        // none.
        Assert.True(g.App.Scenes.ActiveScene.Name == SceneList.Arena || g.Shown("LoadingScreen"));
        for (int i = 0; i < 10 && g.App.Scenes.ActiveScene.Name != SceneList.Arena; i++) g.Frames(1);

        Assert.Equal(SceneList.Arena, g.App.Scenes.ActiveScene.Name);
        // The chosen id is handed to the arena through this static field.
        Assert.Equal(150, Statics.SelectedVehicleId);

        // Without a server the arena goes offline and spawns the player's car: the one chosen.
        var match = g.App.Scenes.FindObjectOfType<Quarn.Game.General.NetMatchManager>()!;
        // Waits by real time rather than by a number of frames, since the arena first has to give
        // up on its server. After 30 s the loop ends and the name check fails, so the test cannot
        // hang.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (match.PlayerCar is null && clock.Elapsed.TotalSeconds < 30)
        {
            g.Frames(1);
            Thread.Sleep(1);
        }
        Assert.Equal("IO_Thunder", match.PlayerCar?.Name);
    }

    [Fact]
    public void The_arrow_keys_step_the_cars_and_the_lock_and_play_follow()
    {
        using var g = new GarageRig();
        Assert.True(g.Button("PlayButton").Interactable);
        g.Press(Key.Right);
        Assert.Equal(40, g.CurrentId);
        Assert.False(g.Button("PlayButton").Interactable);
        Assert.True(g.Shown("LockIcon"));
        g.Press(Key.Left);
        // The first press returns from 40 to 110 and the second wraps to the last car, 130.
        g.Press(Key.Left);
        Assert.Equal(130, g.CurrentId);
        Assert.Equal("100,000", g.Widget<Text>("PriceText").Content);
    }

    [Fact]
    public void Back_goes_to_the_main_menu_and_a_new_visit_starts_again_at_the_cheapest_car()
    {
        using var g = new GarageRig(3000);
        g.BrowseTo(30);
        g.Click("BackButton");
        Assert.Equal(SceneList.MainMenu, g.App.Scenes.ActiveScene.Name);
        g.EnterGarage();
        // The choice of car 30 is not kept between visits, while the cash is.
        Assert.Equal(110, g.CurrentId);
        Assert.Equal("3,000", g.Widget<Text>("CashText").Content);
    }

    /// <summary>
    /// One Escape does one thing: with the popup open it only closes it, and the scene changes on
    /// the second press. The 500 coins survive leaving because they are saved when the reward is
    /// given.
    /// </summary>
    [Fact]
    public void Escape_closes_the_reward_popup_first_and_then_goes_back_to_the_main_menu()
    {
        using var g = new GarageRig();
        using (g.App.MakeCurrent()) g.Screen.RewardPlayer(500, true);
        g.Press(Key.Escape);
        Assert.False(g.Shown("RewardPopupPanel"));
        Assert.Equal(SceneList.Garage, g.App.Scenes.ActiveScene.Name);
        g.Press(Key.Escape);
        Assert.Equal(SceneList.MainMenu, g.App.Scenes.ActiveScene.Name);
        Assert.Equal(500, g.Profile.CashAmount);
    }

    /// <summary>
    /// 500 climbs in ten steps of 50 with nine ticks of sound, one fewer than the steps. 0 and 7
    /// are too small for whole tenths, so the final amount appears at once and no tick is played.
    /// </summary>
    [Theory]
    [InlineData(500, new[] { 50, 100, 150, 200, 250, 300, 350, 400, 450, 500 }, 9)]
    [InlineData(0, new[] { 0 }, 0)]
    [InlineData(7, new[] { 7 }, 0)]
    public void A_reward_is_saved_at_once_and_counted_up_in_tenths(int amount, int[] shown, int ticks)
    {
        using var g = new GarageRig();
        var cash = g.Widget<Text>("CashText");
        var audio = g.Screen.GetComponent<Engine.Audio.AudioSource>()!;
        // Sounds played before the reward are subtracted, so that only the counting's ticks are
        // compared.
        int before = audio.OneShotCount;
        using (g.App.MakeCurrent()) g.Screen.RewardPlayer(amount, true);

        Assert.Equal(amount, g.Profile.CashAmount);
        Assert.Equal(amount, g.Game.Prefs.GetInt(PlayerManager.CashAmountPrefStr));
        Assert.True(g.Shown("RewardPopupPanel"));
        Assert.Equal("0", cash.Content); // counting starts on the next frame

        var seen = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            g.Frames(1);
            // A value can stay on screen for several frames, so only changes are noted. The first
            // frame is noted regardless, which is how a reward of 0 still yields one entry.
            if (seen.Count == 0 || seen[^1] != cash.Content) seen.Add(cash.Content);
        }
        Assert.Equal(shown.Select(v => v.ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("en-US"))), seen);
        Assert.Equal(ticks, audio.OneShotCount - before);
    }
}
