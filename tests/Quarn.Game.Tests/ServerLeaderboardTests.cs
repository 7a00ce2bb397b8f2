/*
 * Runs the score path from end to end: a player signs in and reports through AchievementManager,
 * the game talks to a RoomServer on loopback, and the leaderboard screen's texts are checked. The
 * constructor starts a server whose scores live in a file in a temporary folder, and each Player
 * reads that server's port when it is created. AchievementManager is reached through a static
 * Instance, so the tests dispose one player before they create the next. Answers arrive only while
 * frames run, which is why every wait goes through Until.
 */
using System.Diagnostics;
using Quarn.Engine;
using Quarn.Game.Services;
using Quarn.Net;
using Quarn.Server;
using Quarn.Services.Social;

namespace Quarn.Game.Tests;

/// <summary>Two players' best scores through the game service and a real room server, shown on each one's leaderboard screen.</summary>
public sealed class ServerLeaderboardTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private RoomServer _server;

    public ServerLeaderboardTests() => _server = Start();

    /// <summary>
    /// Port 0 lets the system pick a free port, so a restarted server may listen elsewhere and a
    /// player must be created after it. The board file keeps its name across calls, which is how a
    /// second server finds the first one's scores.
    /// </summary>
    private RoomServer Start()
    {
        var server = new RoomServer(new RoomServerOptions
        {
            Port = 0, Shards = 1, FlushIntervalMs = 1, LeaderboardFile = _folder.File("board.db"),
            ConnectsPerAddressPerSecond = 1000, ConnectBurstPerAddress = 1000, PendingPerAddress = 1000,
        });
        server.Start();
        return server;
    }

    private GameTestApp Player(string name)
    {
        var prefs = new FilePreferences(_folder.File(name + ".json"), new Log());
        prefs.SetString("PlayerName", name);
        var game = new GameTestApp(prefs: prefs);
        NetClient.Of(game.App).Settings = new NetSettings { ServerAddress = "127.0.0.1", Port = _server.Port, ConnectTimeoutMs = 2000 };
        return game;
    }

    /// <summary>
    /// Runs the app's frames by hand until the condition holds, and fails the test after ten
    /// seconds instead of hanging.
    /// </summary>
    private static void Until(GameTestApp game, Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed.TotalSeconds < 10, "the game service did not answer");
            game.App.Frame(1f / 60f);
            Thread.Sleep(2);
        }
    }

    private static void SignInAndReport(GameTestApp game, int score)
    {
        bool signedIn = false, reported = false;
        AchievementManager.Instance.SignIn(ok => signedIn = ok);
        Until(game, () => signedIn);
        AchievementManager.Instance.ReportScore(score, ok => reported = ok);
        Until(game, () => reported);
    }

    private static LeaderboardScreen Board(GameTestApp game)
    {
        AchievementManager.Instance.ShowLeaderboard();
        LeaderboardScreen? screen = null;
        // The screen can exist before its scores have arrived, so the wait also asks for non-empty
        // text; a null screen fails the pattern too.
        Until(game, () => (screen = game.App.Scenes.FindObjectOfType<LeaderboardScreen>()) is { ScoresText.Length: > 0 });
        return screen!;
    }

    [Fact]
    public void Each_player_sees_both_scores_in_order_from_the_server_and_a_restarted_server_still_has_them()
    {
        using (var ayla = Player("Ayla")) SignInAndReport(ayla, 4200);
        using (var bora = Player("Bora")) SignInAndReport(bora, 5100);

        foreach (var name in new[] { "Ayla", "Bora" })
        {
            using var game = Player(name);
            SignInAndReport(game, 10); // a worse score changes nothing
            var screen = Board(game);
            Assert.Equal("1.  Bora\n2.  Ayla", screen.NamesText);
            Assert.Equal("5,100\n4,200", screen.ScoresText);
            Assert.Equal("", screen.NoteText); // the server's board, not this machine's
            Assert.Contains(name == "Bora" ? "1" : "2", screen.OwnText);
        }

        _server.Dispose();
        _server = Start();
        using var again = Player("Ayla");
        SignInAndReport(again, 10);
        Assert.Equal("1.  Bora\n2.  Ayla", Board(again).NamesText);
    }

    [Fact]
    public void Without_a_server_the_score_goes_to_this_machine_and_the_screen_says_so()
    {
        _server.Dispose();
        using var game = Player("Ayla");
        SignInAndReport(game, 777);
        var screen = Board(game);
        Assert.Equal("1.  Ayla", screen.NamesText);
        Assert.Equal("Scores on this computer only (no server)", screen.NoteText);
        // Puts a running server back in the field, so Dispose() stops that one and not the one
        // already disposed above.
        _server = Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        // Pooled connections can keep the database file open after the server has stopped, so they
        // are closed before the folder goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }
}
