/*
 * Checks the game's sound and its screenshot key on a headless GameTestApp. The music tests load
 * scenes one after another and watch the single AudioSource that MusicManager carries between
 * them, along with the stored music preference. The clip tests look at the samples themselves, for
 * length, loudness and a smooth loop. The screenshot test replaces the screen's handler and
 * listens for size requests, so it sees which pictures are asked for and at what size.
 */
using Quarn.Engine;
using Quarn.Engine.Audio;
using Quarn.Game.Content.Sounds;
using Quarn.Game.General;
using Quarn.Game.Misc;
using Quarn.Game.Scenes;

namespace Quarn.Game.Tests;

public class MusicAndScreenshotTests
{
    private const float Step = 1f / 30f;

    /// <summary>
    /// The preference is stored before the app is created, so the first scene already starts with
    /// music on or off as asked.
    /// </summary>
    private static GameTestApp Menu(bool musicOn = true)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SettingsManager.MusicPref, musicOn ? 1 : 0);
        var game = new GameTestApp(prefs: prefs);
        game.App.Scenes.LoadScene(0);
        game.App.Frame(Step);
        return game;
    }

    private static void Load(GameTestApp game, string scene)
    {
        game.App.Scenes.LoadScene(scene);
        game.App.Frame(Step);
    }

    private static AudioSource Music(GameTestApp game) => MusicManager.Instance!.GetComponent<AudioSource>()!;

    [Fact]
    public void The_menu_tune_carries_on_into_the_garage_and_the_arena_has_its_own()
    {
        using var game = Menu();
        var music = Music(game);
        Assert.Same(GameMusic.MenuMusic, music.Clip);
        Assert.True(music.IsPlaying);
        // The count is kept because the same clip alone would not show a restart; an unchanged
        // count in the garage proves the tune ran on.
        int starts = music.PlayCount;

        Load(game, SceneList.Garage);
        Assert.Same(GameMusic.MenuMusic, music.Clip);
        Assert.Equal(starts, music.PlayCount);

        Load(game, SceneList.Arena);
        Assert.Same(GameMusic.InGameMusic, music.Clip);
        Assert.True(music.IsPlaying);

        Load(game, SceneList.TestTrack); // a scene without music of its own changes nothing
        Assert.Same(GameMusic.InGameMusic, music.Clip);
        Assert.True(music.IsPlaying);

        Load(game, SceneList.Garage);
        Assert.Same(GameMusic.MenuMusic, music.Clip);

        Load(game, SceneList.MainMenu); // the menu's own copy removes itself
        // One more frame lets the second MusicManager, which came with the reloaded menu, be gone
        // before the count.
        game.App.Frame(Step);
        Assert.Single(game.App.Scenes.FindObjectsOfType<MusicManager>());
        // The survivor must be the first manager's source, not the copy from the reloaded scene.
        Assert.Same(music, Music(game));
    }

    [Fact]
    public void With_music_off_nothing_plays_but_the_tune_follows_the_scene_and_switching_on_plays_it()
    {
        using var game = Menu(musicOn: false);
        var music = Music(game);
        Assert.False(music.IsPlaying);
        Load(game, SceneList.Arena);
        Assert.False(music.IsPlaying);
        // The clip changes even while silent, so switching music on in the arena plays the arena's
        // tune and not the menu's.
        Assert.Same(GameMusic.InGameMusic, music.Clip);

        SettingsManager.Instance.ToggleMusic(true);
        Assert.True(music.IsPlaying);
        Assert.Equal(1, game.Prefs.GetInt(SettingsManager.MusicPref));

        SettingsManager.Instance.ToggleMusic(false);
        // Switching off pauses the source rather than only leaving it not playing.
        Assert.True(music.IsPaused);
        Assert.Equal(0, game.Prefs.GetInt(SettingsManager.MusicPref));
    }

    [Fact]
    public void Both_tunes_loop_for_half_a_minute_or_more_at_a_comfortable_level()
    {
        foreach (var clip in new[] { GameMusic.MenuMusic, GameMusic.InGameMusic })
        {
            Assert.InRange(clip.Length, 30f, 60f);
            double sum = 0;
            int loud = 0;
            foreach (var s in clip.Samples)
            {
                sum += s * s;
                // Samples this close to full scale count as clipped.
                if (MathF.Abs(s) > 0.98f) loud++;
            }
            // The root of the mean square measures loudness over the whole clip: a sine wave with
            // a peak of 0.4 gives about 0.28, inside the range below.
            double rms = Math.Sqrt(sum / clip.Samples.Length);
            Assert.InRange(rms, 0.05, 0.35);
            // Fewer than one sample in a thousand may be that loud; a clip of 1,000,000 samples
            // may hold 999 of them.
            Assert.True(loud < clip.Samples.Length / 1000, $"{clip.Name} clips {loud} samples");
            // The loop's seam: the last sample runs into the first without a jump.
            Assert.InRange(MathF.Abs(clip.Samples[^1] - clip.Samples[0]), 0f, 0.2f);
        }
    }

    [Fact]
    public void Every_named_sound_exists_and_an_unknown_name_is_one_error_line()
    {
        using var game = new GameTestApp();
        foreach (var name in new[] { GameSounds.Click, GameSounds.CoinCount, GameSounds.Pickup, GameSounds.Goal, GameSounds.Basket, GameSounds.Fireworks })
        {
            var clip = GameSounds.Get(name);
            Assert.NotNull(clip);
            // A clip of pure silence would exist too, so at least one sample must be audible.
            Assert.Contains(clip!.Samples, s => MathF.Abs(s) > 0.05f);
        }
        Assert.Null(GameSounds.Get("trumpet"));
        // The count covers the whole test, so it also shows that the known names above logged no
        // error.
        Assert.Equal(1, game.ErrorCount);

        GameSounds.Play(GameSounds.Goal);
        GameSounds.Play(GameSounds.Pickup);
        // Both sounds go through one shared source; Single fails if each call makes its own.
        var source = game.App.Scenes.FindObjectsOfType<AudioSource>().Single();
        Assert.Equal(2, source.OneShotCount);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void F12_writes_a_small_and_a_big_picture_with_one_time_stamp_for_each_frame_it_is_down(int framesDown, int pairs)
    {
        using var game = Menu();
        var shots = new List<(string Name, int SuperSize, (int, int)? Size)>();
        var sizes = new List<(int, int, bool)>();
        // Each shot is recorded with the resolution requested at that moment, so the check below
        // can tell whether the size was set before its picture was taken.
        game.App.Screen.ScreenshotHandler = (name, k) => { shots.Add((name, k, game.App.Screen.RequestedResolution)); return true; };
        game.App.Screen.ResolutionRequested += (w, h, full) => sizes.Add((w, h, full));

        for (int i = 0; i < framesDown; i++)
        {
            game.App.Input.SetKey(Key.F12, true);
            // One frame only: a tap that goes down and up before the frame reads it.
            if (framesDown == 1) game.App.Input.SetKey(Key.F12, false);
            game.App.Frame(Step);
        }
        game.App.Input.SetKey(Key.F12, false);
        // Fifteen frames are half a second of game time, room for the pictures still waiting after
        // the key is up.
        for (int i = 0; i < 15; i++) game.App.Frame(Step);

        Assert.Equal(2 * pairs, shots.Count);
        Assert.All(shots, s => Assert.Equal(2, s.SuperSize));
        // Cutting off the prefix and the ending leaves the time stamp: "small_123.png" becomes
        // "123".
        var small = shots.Where(s => s.Name.StartsWith("small_")).Select(s => s.Name["small_".Length..^".png".Length]).ToList();
        var big = shots.Where(s => s.Name.StartsWith("big_")).Select(s => s.Name["big_".Length..^".png".Length]).ToList();
        Assert.Equal(pairs, small.Distinct().Count());
        // Both lists are sorted, so only the matching of stamps counts and not the order in which
        // the pictures were taken.
        Assert.Equal(small.OrderBy(t => t), big.OrderBy(t => t));
        Assert.All(small, t => Assert.True(long.TryParse(t, out _)));
        Assert.All(shots, s => Assert.Equal(s.Name.StartsWith("small_") ? (1104, 621) : (1366, 1024), s.Size));
        // Whatever sizes were asked for in between, the last request must leave a 1366x1024 window
        // that is not full screen.
        Assert.Equal((1366, 1024, false), sizes[^1]);
    }
}
