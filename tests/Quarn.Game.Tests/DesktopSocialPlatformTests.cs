/*
 * Exercises sign-in, score reporting and the leaderboard screen of the desktop game service,
 * mostly by calling AchievementManager and reading the screens and stores behind it. Game builds
 * an app with a DesktopSocialPlatform installed; SignIn and ShowBoard then run the frames their
 * requests need. A nickname must be in the preferences before SignIn can succeed without the
 * sign-in screen. The tests at the end use LocalLeaderboardFile directly, without an app. Folders
 * are declared before the games that use them, so a using removes the folder last.
 */
using Quarn.Engine;
using Quarn.Engine.Social;
using Quarn.Engine.UI;
using Quarn.Game.Services;
using Quarn.Game.Localize;
using Quarn.Net;
using Quarn.Services.Social;

namespace Quarn.Game.Tests;

/// <summary>The desktop game service through the achievements manager, on this machine's leaderboard file.</summary>
public class DesktopSocialPlatformTests
{
    /// <summary>
    /// Thirty frames make one second of game time, so the 45-frame waits below last 1.5 s.
    /// </summary>
    private const float Step = 1f / 30f;

    /// <summary>
    /// Preferences and board path both come from the folder, so a second call with the same folder
    /// acts as a restart that finds the earlier scores. An empty nickname leaves PlayerName unset,
    /// which brings up the sign-in screen.
    /// </summary>
    private static GameTestApp Game(TempFolder folder, string nickname)
    {
        var prefs = new FilePreferences(folder.File("prefs.json"), new Log());
        if (nickname.Length > 0) prefs.SetString("PlayerName", nickname);
        var game = new GameTestApp(prefs: prefs);
        // This machine's file only: no server is asked.
        var local = new LocalLeaderboardFile(GameServiceSetup.LocalBoardPath(prefs), game.Log);
        // A key without a translation is shown as the key itself.
        SocialPlatform.Install(game.App, new DesktopSocialPlatform(game.App, local, static k => LocalDicts.Translate(k) ?? k));
        return game;
    }

    /// <summary>
    /// The answer arrives through a callback, so frames run until it comes, three at most. No
    /// answer by then counts as a failed sign-in.
    /// </summary>
    private static bool SignIn(GameTestApp game)
    {
        bool? result = null;
        AchievementManager.Instance.SignIn(ok => result = ok);
        for (int i = 0; i < 3 && result is null; i++) game.App.Frame(Step);
        return result ?? false;
    }

    private static LeaderboardScreen ShowBoard(GameTestApp game)
    {
        AchievementManager.Instance.ShowLeaderboard();
        game.App.Frame(Step);
        game.App.Frame(Step);
        return game.App.Scenes.FindObjectOfType<LeaderboardScreen>()!;
    }

    [Fact]
    public void Scores_of_two_players_on_one_machine_are_kept_best_first_in_the_local_file_and_the_screen_says_it_is_local()
    {
        using var folder = new TempFolder();
        // Each player gets an app of their own, disposed before the next one opens the same
        // folder. Ayla's three scores must shrink to her best, 900, which ranks above Bora's 700.
        foreach (var (name, scores) in new[] { ("Ayla", new[] { 300, 900, 500 }), ("Bora", new[] { 700 }) })
        {
            using var game = Game(folder, name);
            Assert.True(SignIn(game));
            Assert.Equal(name, SocialPlatform.Of(game.App).UserName);
            foreach (var s in scores) AchievementManager.Instance.ReportScore(s, null);
            for (int i = 0; i < 45; i++) game.App.Frame(Step); // the best held back goes out a second later
        }

        using var again = Game(folder, "Bora");
        SignIn(again);
        var screen = ShowBoard(again);
        Assert.Equal("1.  Ayla\n2.  Bora", screen.NamesText);
        Assert.Equal("900\n700", screen.ScoresText);
        // Bora is signed in here, so the player's own line must carry rank 2.
        Assert.Contains("2", screen.OwnText);
        Assert.Equal("Scores on this computer only (no server)", screen.NoteText);

        again.App.Input.SetKey(Key.Escape, true);
        again.App.Frame(Step);
        Assert.Null(again.App.Scenes.FindObjectOfType<LeaderboardScreen>());
    }

    [Fact]
    public void Without_a_nickname_the_sign_in_screen_asks_for_one_and_stores_it()
    {
        using var folder = new TempFolder();
        using var game = Game(folder, "");
        // The SignIn helper would give up after three frames; here the answer has to wait for the
        // name to be typed.
        bool? result = null;
        AchievementManager.Instance.SignIn(ok => result = ok);
        game.App.Frame(Step);
        var screen = game.App.Scenes.FindObjectOfType<SignInScreen>();
        Assert.NotNull(screen);

        // The stored name must lose the spaces and the tab around it.
        game.App.Input.Type("  Deniz\t ");
        game.App.Input.SetKey(Key.Enter, true);
        game.App.Frame(Step);
        Assert.True(result);
        Assert.Equal("Deniz", game.Prefs.GetString("PlayerName"));
        Assert.Null(game.App.Scenes.FindObjectOfType<SignInScreen>());
    }

    [Fact]
    public void Cancelling_the_sign_in_screen_fails_the_sign_in_once()
    {
        using var folder = new TempFolder();
        using var game = Game(folder, "");
        // A list, not a single flag, so that a second answer would show up.
        var results = new List<bool>();
        AchievementManager.Instance.SignIn(ok => results.Add(ok));
        game.App.Frame(Step);
        var cancel = game.App.Scenes.FindObjectsOfType<Button>().Single(b => b.Name == "CancelButton");
        cancel.Click();
        game.App.Frame(Step);
        Assert.Equal(new[] { false }, results);
        Assert.False(AchievementManager.Instance.IsAuthenticated());
    }

    [Fact]
    public void A_best_score_rising_every_frame_is_reported_a_few_times_ending_with_the_best()
    {
        using var folder = new TempFolder();
        using var game = Game(folder, "Ayla");
        var store = new CountingStore();
        // This second install takes the place of the platform made by Game, so submissions reach
        // the counting store instead of the file.
        SocialPlatform.Install(game.App, new DesktopSocialPlatform(game.App, store, static k => k));
        Assert.True(SignIn(game));
        var answers = new List<bool>();
        // Scores climb from 10 to 600 over 60 frames, which is two seconds.
        for (int frame = 1; frame <= 60; frame++)
        {
            AchievementManager.Instance.ReportScore(frame * 10, ok => answers.Add(ok));
            game.App.Frame(Step);
        }
        // The last best may still be held back when the loop ends; 1.5 s is enough for it to go
        // out.
        for (int i = 0; i < 45; i++) game.App.Frame(Step);

        Assert.InRange(store.Scores.Count, 2, 4); // one a second over two seconds, not sixty
        Assert.Equal(600, store.Scores[^1]);
        Assert.Equal(60, answers.Count); // every caller hears back once
        Assert.All(answers, Assert.True);
    }

    /// <summary>
    /// Records each submission and answers success before Submit returns, so the count depends only
    /// on how often the platform submits. Fetch answers with no page.
    /// </summary>
    private sealed class CountingStore : ILeaderboardStore
    {
        public readonly List<long> Scores = new();
        public void Submit(string leaderboardId, string player, long score, Action<bool> done) { Scores.Add(score); done(true); }
        public void Fetch(string leaderboardId, string player, int count, Action<LeaderboardPage?> done) => done(null);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void An_impossible_score_is_refused(int score)
    {
        var log = new Log();
        var store = new LocalLeaderboardFile(null, log);
        // Starting at null makes the check below fail if the callback is never called, since null
        // is not accepted as false.
        bool? taken = null;
        store.Submit(LeaderboardIds.Main, "Ayla", score, ok => taken = ok);
        Assert.False(taken);
        LeaderboardPage? page = null;
        store.Fetch(LeaderboardIds.Main, "Ayla", 10, p => page = p);
        Assert.Empty(page!.Top);
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_the_board_starts_empty()
    {
        using var folder = new TempFolder();
        var path = folder.File("board.json");
        File.WriteAllText(path, "{ not json");
        var log = new Log();
        // The damaged file is dealt with in the constructor: the warning and the renamed copy
        // exist before any score is submitted.
        var store = new LocalLeaderboardFile(path, log);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Single(Directory.GetFiles(folder.Path, "board.json.unreadable-*"));

        store.Submit(LeaderboardIds.Main, "Ayla", 10, _ => { });
        LeaderboardPage? page = null;
        // A new store on the same path shows that the score reached the disk and not just the
        // first store's memory.
        new LocalLeaderboardFile(path, log).Fetch(LeaderboardIds.Main, "Ayla", 10, p => page = p);
        Assert.Equal(new LeaderboardEntry(1, "Ayla", 10), page!.Own);
    }
}
