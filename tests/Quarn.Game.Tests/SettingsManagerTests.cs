/*
 * Checks how SettingsManager loads, stores and applies the music, graphics and control settings,
 * and which resolution it asks the screen for. A test builds a GameTestApp, with prepared
 * preferences or a screen size where it needs them, and only then touches
 * SettingsManager.Instance, whose creation loads the settings and sets the resolution. Results are
 * read back from the preferences, their save count, the screen and the log. Preferences and screen
 * size must therefore be in place before Instance is first used.
 */
using Quarn.Engine;
using Quarn.Game.Consts;
using Quarn.Game.General;

namespace Quarn.Game.Tests;

public class SettingsManagerTests
{
    [Fact]
    public void First_start_turns_everything_on_with_arrows_and_writes_back_only_the_control_type()
    {
        using var game = new GameTestApp();

        var settings = SettingsManager.Instance;

        Assert.True(settings.MusicOn);
        Assert.True(settings.HighGfxOn);
        Assert.Equal(ControlType.Arrows, settings.Control);
        Assert.True(game.Prefs.HasKey(SettingsManager.ControlsPref));
        // The fallback of -1 tells a stored 0 from a missing key, since Arrows is itself stored as
        // 0.
        Assert.Equal(0, game.Prefs.GetInt(SettingsManager.ControlsPref, -1));
        Assert.False(game.Prefs.HasKey(SettingsManager.MusicPref));
        Assert.False(game.Prefs.HasKey(SettingsManager.HighGfxPref));
        Assert.Equal(1, game.Memory.SaveCount);
        Assert.Equal(1, game.Log.Count("Initialized SettingsManager. Settings loaded, resolution set."));
        Assert.Same(settings, SettingsManager.Instance);
    }

    /// <summary>
    /// The stored value is compared with 1, not with zero: 2 and -1 both load as off. Quality
    /// follows the same flag, level 2 for on and level 0 for off.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_1_means_on(int stored, bool on)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SettingsManager.MusicPref, stored);
        prefs.SetInt(SettingsManager.HighGfxPref, stored);
        using var game = new GameTestApp(prefs: prefs);

        Assert.Equal(on, SettingsManager.Instance.MusicOn);
        Assert.Equal(on, SettingsManager.Instance.HighGfxOn);
        Assert.Equal(on ? 2 : 0, game.App.Screen.QualityLevel);
    }

    [Theory]
    [InlineData(ControlType.Wheel)]
    [InlineData(ControlType.Accelerometer)]
    public void A_saved_control_type_loads_and_is_written_back(ControlType saved)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SettingsManager.ControlsPref, (int)saved);
        using var game = new GameTestApp(prefs: prefs);

        Assert.Equal(saved, SettingsManager.Instance.Control);
        Assert.Equal((int)saved, prefs.GetInt(SettingsManager.ControlsPref));
        // One save in all: loading writes the control type back even when it has not changed.
        Assert.Equal(1, prefs.SaveCount);
    }

    [Fact]
    public void Every_setter_stores_and_saves_at_once()
    {
        using var game = new GameTestApp();
        var settings = SettingsManager.Instance;
        // Creating the manager has already saved once, so the setters are counted from here; each
        // assignment must add exactly one save.
        int saves = game.Memory.SaveCount;

        settings.MusicOn = false;
        Assert.Equal((0, saves + 1), (game.Prefs.GetInt(SettingsManager.MusicPref, -1), game.Memory.SaveCount));
        settings.HighGfxOn = false;
        Assert.Equal((0, saves + 2), (game.Prefs.GetInt(SettingsManager.HighGfxPref, -1), game.Memory.SaveCount));
        settings.Control = ControlType.Accelerometer;
        Assert.Equal((2, saves + 3), (game.Prefs.GetInt(SettingsManager.ControlsPref, -1), game.Memory.SaveCount));
        settings.MusicOn = true;
        Assert.Equal((1, saves + 4), (game.Prefs.GetInt(SettingsManager.MusicPref, -1), game.Memory.SaveCount));
    }

    /// <summary>
    /// The ratio is width divided by height. 1366 by 768 gives about 1.7786, close enough to 1.777
    /// to count as 16:9, while 2 and 0.5625 are near no entry and fall back to 1280 by 800. The
    /// requested size is that of the matched entry, not of the screen, so 1920 by 1200 also gets
    /// 1280 by 800.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, "1.6", 1280, 800)]       // 16:10
    [InlineData(1920, 1080, "1.7777777777777777", 1280, 720)] // 16:9
    [InlineData(1366, 768, "1.7786458333333333", 1280, 720)]
    [InlineData(1024, 768, "1.3333333333333333", 1024, 768)] // 4:3
    [InlineData(2160, 1080, "2", 1280, 800)]        // 18:9
    [InlineData(1080, 1920, "0.5625", 1280, 800)]   // portrait
    [InlineData(1920, 1200, "1.6", 1280, 800)]
    public void Creation_picks_the_resolution_from_the_screen_ratio(int screenW, int screenH, string ratioText, int w, int h)
    {
        using var game = new GameTestApp(screenWidth: screenW, screenHeight: screenH);

        _ = SettingsManager.Instance;

        var screen = game.App.Screen;
        Assert.Equal((w, h), screen.RequestedResolution);
        Assert.True(screen.FullScreen);
        Assert.Equal(30, screen.RequestedRefreshRate);
        Assert.Equal(30, screen.TargetFrameRate);
        // The expected digits are those of a double division; single precision would print
        // 1.7777778 for 16:9.
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Screen ratio: " + ratioText);
    }

    /// <summary>
    /// Values just inside and just outside the tolerance of 0.01. For example 1.777 + 0.0099 would
    /// still be 16:9, but 1.777 + 0.0101 = 1.7871 is not, and falls back to 1280 by 800.
    /// </summary>
    [Theory]
    [InlineData(1.6 + 0.0099, 1280, 800)]
    [InlineData(1.777 - 0.0099, 1280, 720)]
    [InlineData(1.777 + 0.0101, 1280, 800)]
    [InlineData(1.777 - 0.0101, 1280, 800)]
    [InlineData(1.333 + 0.0099, 1024, 768)]
    [InlineData(1.333 - 0.0101, 1280, 800)]
    public void Ratio_table_matches_within_a_hundredth(double ratio, int w, int h) =>
        Assert.Equal((w, h), SettingsManager.ResolutionFor(ratio));

    /// <summary>
    /// Records what the flag reads at the moment ToggleMusic is called, so the list shows the order
    /// of storing and applying as well as the number of calls.
    /// </summary>
    private sealed class CountingMusicPlayer(Func<bool> musicOn) : IMusicPlayer
    {
        public List<bool> SeenSettings { get; } = new();
        public void ToggleMusic() => SeenSettings.Add(musicOn());
    }

    [Fact]
    public void ToggleMusic_stores_the_flag_then_has_the_music_player_apply_it()
    {
        using var game = new GameTestApp();
        var settings = SettingsManager.Instance;
        // The flag is read from the preferences and not from the manager, so the player sees true
        // only if the value was stored before it was called.
        var player = new CountingMusicPlayer(() => game.Prefs.GetInt(SettingsManager.MusicPref, -1) == 1);
        game.App.SetSingleton<IMusicPlayer>(player);

        settings.ToggleMusic(false);
        settings.ToggleMusic(true);

        Assert.Equal(new[] { false, true }, player.SeenSettings);
        Assert.True(settings.MusicOn);
    }

    /// <summary>
    /// The music player is optional: with none registered the call must not throw, and the flag is
    /// stored all the same.
    /// </summary>
    [Fact]
    public void ToggleMusic_without_a_music_player_only_stores_the_flag()
    {
        using var game = new GameTestApp();

        SettingsManager.Instance.ToggleMusic(false);

        Assert.False(SettingsManager.Instance.MusicOn);
        Assert.Equal(0, game.Prefs.GetInt(SettingsManager.MusicPref, -1));
    }
}
