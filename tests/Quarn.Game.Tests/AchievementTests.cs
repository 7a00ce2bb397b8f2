/*
 * Checks which calls each achievement backend passes on to a fake social platform, signed out and
 * signed in, and how the leaderboard button remembers a sign-in. Make installs the fake platform,
 * then selects the backend, and the tests go through AchievementManager.Instance or click a
 * button. A sign-in stays pending in the fake until FinishSignIn is called, so the test decides
 * when and how it ends. What is remembered lives in the preference store, so two games given the
 * same store act as two runs of one installation.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Social;
using Quarn.Engine.UI;
using Quarn.Game.Services;

namespace Quarn.Game.Tests;

public class AchievementTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it. Passing the same prefs to two calls
    /// carries the stored values from the first game into the second.
    /// </summary>
    private static (GameTestApp Game, FakeSocialPlatform Platform) Make(AchievementBackend backend, IPreferenceStore? prefs = null)
    {
        var game = new GameTestApp(prefs: prefs);
        var platform = new FakeSocialPlatform();
        SocialPlatform.Install(game.App, platform);
        AchievementManager.UseBackend(game.App, backend);
        return (game, platform);
    }

    [Theory]
    // backend, reports sent when signed in, leaderboard shown signed out, shown signed in
    [InlineData(AchievementBackend.Ios, 1, 0, 1)]
    [InlineData(AchievementBackend.Google, 0, 1, 1)]
    [InlineData(AchievementBackend.Default, 0, 0, 0)]
    public void Each_backend_reports_and_shows_by_its_own_rules(AchievementBackend backend, int reportsSignedIn, int showsSignedOut, int showsSignedIn)
    {
        var (game, platform) = Make(backend);
        using var _ = game;
        var manager = AchievementManager.Instance;
        var answers = new List<bool>();

        // Sent while signed out, this score is dropped for each backend and its callback stays
        // silent.
        manager.ReportScore(120, ok => answers.Add(ok));
        manager.ShowLeaderboard();
        Assert.Empty(platform.Reports);
        Assert.Empty(answers);
        Assert.Equal(showsSignedOut, platform.LeaderboardShows);

        platform.IsAuthenticated = true;
        // The Default backend answers false even though the platform itself is now signed in.
        Assert.Equal(backend != AchievementBackend.Default, manager.IsAuthenticated());
        manager.ReportScore(340, ok => answers.Add(ok));
        manager.ShowLeaderboard();
        Assert.Equal(reportsSignedIn, platform.Reports.Count);
        if (reportsSignedIn > 0)
        {
            // Finding 340 at index 0 proves that the earlier 120 was not queued and sent after the
            // sign-in.
            Assert.Equal((340L, "mainLeaderboard"), platform.Reports[0]);
            Assert.Equal(new[] { true }, answers);
        }
        // The count runs over both halves of the test: Google shows the board twice (1 + 1), Ios
        // once (0 + 1), Default not at all.
        Assert.Equal(showsSignedOut + showsSignedIn, platform.LeaderboardShows);
        Assert.Equal("", manager.GetPlayerName());
    }

    [Fact]
    public void Two_sign_ins_in_a_row_start_one_and_only_the_first_hears_back()
    {
        var (game, platform) = Make(AchievementBackend.Ios);
        using var _ = game;
        var heard = new List<string>();

        AchievementManager.Instance.SignIn(ok => heard.Add("first " + ok));
        AchievementManager.Instance.SignIn(ok => heard.Add("second " + ok));
        // The second request arrives while the first is pending, so it starts nothing and its
        // callback is lost.
        Assert.Single(platform.PendingSignIns);

        platform.FinishSignIn(false);
        Assert.Equal(new[] { "first False" }, heard);

        // Idle again after the answer: a new request starts a new sign-in.
        AchievementManager.Instance.SignIn(null);
        Assert.Single(platform.PendingSignIns);
    }

    [Fact]
    public void The_leaderboard_button_signs_in_once_remembers_it_and_the_next_run_signs_in_silently_once()
    {
        var prefs = new MemoryPreferences();
        var (game, platform) = Make(AchievementBackend.Ios, prefs);
        Button button;
        using (game)
        {
            // First run: nothing stored, so the button's start does no silent sign-in.
            button = MakeLeaderboardButton(game.App);
            game.App.Frame(1f / 30f);
            Assert.Empty(platform.PendingSignIns);
            Assert.False(prefs.HasKey(AchievementManager.AutoSignInPref));

            button.Click();
            Assert.Single(platform.PendingSignIns);
            platform.FinishSignIn(true);
            // Success does two things in the one click: it stores 1 for later runs and shows the
            // board, with no second click needed.
            Assert.Equal(1, prefs.GetInt(AchievementManager.AutoSignInPref));
            Assert.Equal(1, platform.LeaderboardShows);

            // Signed in: the next click only shows the board.
            button.Click();
            Assert.Empty(platform.PendingSignIns);
            Assert.Equal(2, platform.LeaderboardShows);
        }

        // The shared store now holds the 1 written above, which is what makes this run sign in
        // without a click.
        var (next, nextPlatform) = Make(AchievementBackend.Ios, prefs);
        using (next)
        {
            // Two buttons and two frames give several chances to sign in; one pending request
            // shows that they share a single silent attempt.
            MakeLeaderboardButton(next.App);
            MakeLeaderboardButton(next.App);
            next.App.Frame(1f / 30f);
            next.App.Frame(1f / 30f);
            Assert.Single(nextPlatform.PendingSignIns);
        }
    }

    [Fact]
    public void A_failed_sign_in_from_the_button_changes_nothing()
    {
        var (game, platform) = Make(AchievementBackend.Ios);
        using var _ = game;
        var button = MakeLeaderboardButton(game.App);
        game.App.Frame(1f / 30f);
        button.Click();
        platform.FinishSignIn(false);
        Assert.False(game.Prefs.HasKey(AchievementManager.AutoSignInPref));
        Assert.Equal(0, platform.LeaderboardShows);
    }

    [Fact]
    public void The_button_hides_itself_when_it_is_made()
    {
        var (game, _) = Make(AchievementBackend.Ios);
        using var scope = game;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("LeaderboardButton", canvas.Transform);
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        go.AddComponent<AchievementButtons>();
        // No frame has run yet, so the hiding happens while the component is being added, not in
        // its start.
        Assert.False(go.ActiveSelf);
    }

    /// <summary>A leaderboard button as a scene that offers it makes one: made, then shown again.</summary>
    private static Button MakeLeaderboardButton(App app)
    {
        var canvas = new GameObject("Canvas", app.Scenes.ActiveScene);
        canvas.AddComponent<Canvas>();
        var go = new GameObject("LeaderboardButton", canvas.Transform);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.Size = new Vector2(100, 50);
        go.AddComponent<AchievementButtons>();
        // Adding AchievementButtons has just switched the object off, so it has to be switched on
        // again for the tests to use it.
        go.SetActive(true);
        return button;
    }
}
