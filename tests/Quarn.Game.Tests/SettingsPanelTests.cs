/*
 * Drives the settings panel as a player would, by pointer and by keyboard, and checks what reaches
 * the preferences, the engine's screen and the music source. The nested Menu builds the app,
 * installs a fake social platform, loads scene 0 and runs one frame; its helpers then find widgets
 * by name and click their centres. Input takes effect only when a frame runs, so each click or key
 * tap is followed by one. The panel has to be opened before its widgets can be worked.
 */
using Quarn.Engine;
using Quarn.Engine.Social;
using Quarn.Engine.UI;
using Quarn.Game.Consts;
using Quarn.Game.General;
using Quarn.Game.Misc;
using Quarn.Game.Services;

namespace Quarn.Game.Tests;

/// <summary>The settings panel of the real main menu, worked with the pointer.</summary>
public class SettingsPanelTests
{
    private const float Step = 1f / 30f;

    private sealed class Menu : IDisposable
    {
        public readonly GameTestApp Game;
        public readonly FakeSocialPlatform Platform = new();

        public Menu(MemoryPreferences? prefs = null, bool signedIn = false)
        {
            Game = new GameTestApp(prefs: prefs);
            Platform.IsAuthenticated = signedIn;
            // Installed before the scene loads, so whatever the menu asks about signing in from
            // its first frame on is answered by the fake.
            SocialPlatform.Install(Game.App, Platform);
            Game.App.Scenes.LoadScene(0);
            Game.App.Frame(Step);
        }

        public App App => Game.App;
        /// <summary>
        /// Inactive objects are included because the panel's widgets must be found while it is
        /// closed or while a button is hidden. Single throws if a name is missing or used twice for
        /// the same type, so widget names must stay unique.
        /// </summary>
        public T Widget<T>(string name) where T : Component =>
            App.Scenes.FindObjectsOfType<T>(includeInactive: true).Single(w => w.Name == name);

        public void Click(Widget w) => Click(w.Rect.Center);

        /// <summary>
        /// Press and release each get a frame of their own, so the interface sees the button held
        /// once and then let go at the same spot.
        /// </summary>
        public void Click(System.Numerics.Vector2 at)
        {
            App.Input.PointerPosition = at;
            App.Input.SetMouseButton(0, true);
            App.Frame(Step);
            App.Input.SetMouseButton(0, false);
            App.Frame(Step);
        }

        public void Open() => Click(Widget<Button>("SettingsButton"));

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_third_control_entry_stores_2_at_once()
    {
        using var menu = new Menu();
        menu.Open();
        var dropdown = menu.Widget<Dropdown>("ControlsDropdown");
        Assert.Equal(new[] { "Arrow Buttons", "Steering Wheel", "Accelerometer" }, dropdown.Options);
        Assert.Equal(0, dropdown.Value);

        menu.Click(dropdown);
        // The option's rectangle is asked for after the first click, which opens the list; index 2
        // is the third entry.
        menu.Click(dropdown.OptionRect(2).Center);
        Assert.Equal(2, menu.Game.Prefs.GetInt(SettingsManager.ControlsPref));
        Assert.Equal(ControlType.Accelerometer, SettingsManager.Instance.Control);
    }

    [Fact]
    public void The_toggles_show_the_engine_quality_and_the_music_flag_and_store_their_changes()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SettingsManager.HighGfxPref, 1);
        prefs.SetInt(SettingsManager.MusicPref, 1);
        using var menu = new Menu(prefs);
        // Level 1 is neither of the two levels the toggle sets. The toggle must show off here
        // although the stored flag is 1; the first click then gives level 2 and flag 1, the second
        // level 0 and flag 0.
        menu.App.Screen.SetQualityLevel(1); // the saved flag says high, the engine says otherwise
        menu.Open();
        var quality = menu.Widget<Toggle>("QualityToggle");
        var music = menu.Widget<Toggle>("MusicToggle");
        Assert.False(quality.IsOn);
        Assert.True(music.IsOn);
        int saves = menu.Game.Memory.SaveCount;

        menu.Click(quality);
        Assert.Equal(2, menu.App.Screen.QualityLevel);
        Assert.Equal(1, prefs.GetInt(SettingsManager.HighGfxPref));
        menu.Click(quality);
        Assert.Equal(0, menu.App.Screen.QualityLevel);
        Assert.Equal(0, prefs.GetInt(SettingsManager.HighGfxPref));

        var source = MusicManager.Instance!.GetComponent<Quarn.Engine.Audio.AudioSource>()!;
        Assert.True(source.IsPlaying);
        menu.Click(music);
        Assert.True(source.IsPaused);
        Assert.Equal(0, prefs.GetInt(SettingsManager.MusicPref));
        // Three clicks, two on quality and one on music, make three saves; opening the panel adds
        // none, as the count was taken after it.
        Assert.Equal(saves + 3, menu.Game.Memory.SaveCount);
    }

    [Fact]
    public void Sign_out_shows_only_while_signed_in_stores_0_at_once_and_goes_when_the_panel_opens_again()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(AchievementManager.AutoSignInPref, 1);
        // The signed-out menu is disposed before the second one is built, so only one app is alive
        // at a time.
        using (var signedOut = new Menu())
        {
            signedOut.Open();
            Assert.False(signedOut.Widget<Button>("SignoutButton").GameObject.ActiveSelf);
        }

        using var menu = new Menu(prefs, signedIn: true);
        menu.Open();
        var signOut = menu.Widget<Button>("SignoutButton");
        Assert.True(signOut.GameObject.ActiveSelf);
        menu.Click(signOut);
        Assert.Equal(0, prefs.GetInt(AchievementManager.AutoSignInPref));
        Assert.True(signOut.GameObject.ActiveSelf); // looked at again only when the panel next opens

        // The fake's state is changed by hand. Escape then closes the panel, since the button's
        // visibility is looked at only on opening, and Open() brings the panel up afresh.
        menu.Platform.IsAuthenticated = false;
        menu.App.Input.SetKey(Key.Escape, true);
        menu.App.Frame(Step);
        menu.App.Input.SetKey(Key.Escape, false);
        menu.Open();
        Assert.False(signOut.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_menu_and_its_settings_work_from_the_keyboard_alone()
    {
        using var menu = new Menu();
        // Down and up are both set before the one frame, so a key tapped between two frames must
        // still count as pressed. This differs from Click, which spends a frame on each.
        void Tap(Key key)
        {
            menu.App.Input.SetKey(key, true);
            menu.App.Input.SetKey(key, false);
            menu.App.Frame(Step);
        }
        string? Selected() => UiSystem.For(menu.App).Selected?.Name;

        Tap(Key.Down);
        Assert.Equal("StartButton", Selected());
        Tap(Key.Down);
        Assert.Equal("SettingsButton", Selected());
        Tap(Key.Enter);
        Assert.True(menu.Widget<SettingsPanel>("SettingsPanel").GameObject.ActiveSelf);

        Tap(Key.Tab); // the panel's widgets only: the menu beneath is covered
        Assert.Equal("QualityToggle", Selected());
        Tap(Key.Down);
        Assert.Equal("MusicToggle", Selected());
        Tap(Key.Space);
        Assert.Equal(0, menu.Game.Prefs.GetInt(SettingsManager.MusicPref));
        Tap(Key.Down);
        Assert.Equal("ControlsDropdown", Selected());
        // Enter opens the list at entry 0, two Downs move to entry 2, and the second Enter picks
        // it. While the list is open, Down moves within it and not to another widget.
        Tap(Key.Enter);
        Tap(Key.Down);
        Tap(Key.Down);
        Tap(Key.Enter);
        Assert.Equal(2, menu.Game.Prefs.GetInt(SettingsManager.ControlsPref));

        Tap(Key.Escape);
        Assert.False(menu.Widget<SettingsPanel>("SettingsPanel").GameObject.ActiveSelf);
    }
}
