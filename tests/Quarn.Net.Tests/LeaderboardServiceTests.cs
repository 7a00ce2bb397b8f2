/*
 * Drives real score reports and queries from a client over loopback against a server that keeps
 * its boards in a database file. The test framework builds a new instance for each case, so a case
 * starts with its own folder, empty board and running server, and Dispose takes them down. Submit
 * and Query send a request, then Await runs the app's frames until the callback has stored the
 * answer. The client takes its port from the server field, so a test that swaps the server must
 * assign the new one there first.
 */
using Quarn.Engine;
using Quarn.Server;

namespace Quarn.Net.Tests;

/// <summary>The server's leaderboards through real connections: what it keeps, and what it refuses.</summary>
public sealed class LeaderboardServiceTests : IDisposable
{
    private const string Version = "test_v1";
    private const string Board = "mainLeaderboard";
    /// <summary>
    /// The random suffix gives each test instance its own database, so no scores carry over between
    /// cases.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quarn-board-tests-" + Guid.NewGuid().ToString("N"));
    private readonly App _app = new(new AppOptions { Seed = 1 });
    /// <summary>
    /// Not readonly, because tests stop the server and put another in its place; Dispose stops
    /// whichever is held last.
    /// </summary>
    private RoomServer _server;

    public LeaderboardServiceTests()
    {
        Directory.CreateDirectory(_folder);
        _server = StartServer();
    }

    /// <summary>
    /// The path stays the same for the life of the instance, which lets a restarted server open the
    /// same scores. Within this class the plain name File means this path, not System.IO.File.
    /// </summary>
    private string File => Path.Combine(_folder, "leaderboard.db");

    private RoomServer StartServer()
    {
        // Port 0 lets the system pick a free port, read back later from the server's Port.
        var server = new RoomServer(new RoomServerOptions
        {
            Port = 0, Shards = 2, FlushIntervalMs = 1, LeaderboardFile = File,
            ConnectsPerAddressPerSecond = 1000, ConnectBurstPerAddress = 1000, PendingPerAddress = 1000,
        });
        server.Start();
        return server;
    }

    private LeaderboardClient Client()
    {
        var client = LeaderboardClient.Of(_app);
        // Settings are assigned on every call because a restarted server may listen on another
        // port.
        client.Settings = new NetSettings { ServerAddress = "127.0.0.1", Port = _server.Port, ConnectTimeoutMs = 2000, DisconnectTimeoutMs = 1500 };
        return client;
    }

    /// <summary>Runs the app's frames until <paramref name="answered"/> holds, for a bounded real time.</summary>
    private void Await(Func<bool> answered)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!answered())
        {
            // The ten-second limit lies well above the client's connect and disconnect timeouts,
            // so a "no server" answer arrives before the test gives up.
            Assert.True(sw.Elapsed.TotalSeconds < 10, "no answer from the server");
            _app.Frame(1f / 60f);
            Thread.Sleep(2);
        }
    }

    private LeaderboardStatus? Submit(string nick, string key, long score, string board = Board)
    {
        LeaderboardStatus? status = null;
        // A separate flag is needed because null is itself a possible status, the one given when
        // no server answers.
        bool done = false;
        Client().Submit(Version, nick, key, board, score, s => { status = s; done = true; });
        Await(() => done);
        return status;
    }

    private LeaderboardAnswer Query(string nick)
    {
        LeaderboardAnswer? answer = null;
        Client().Query(Version, nick, Board, 10, a => answer = a);
        // Here null means "not answered yet", so a query that is answered with null would wait out
        // the limit and fail.
        Await(() => answer is not null);
        return answer!;
    }

    private const string AylaKey = "ayla-0123456789abcdef";
    private const string BoraKey = "bora-0123456789abcdef";

    [Fact]
    public void Two_players_best_scores_come_back_in_order_with_each_ones_place_and_outlive_a_restart()
    {
        Assert.Equal(LeaderboardStatus.Ok, Submit("Ayla", AylaKey, 300));
        Assert.Equal(LeaderboardStatus.Ok, Submit("Bora", BoraKey, 700));
        Assert.Equal(LeaderboardStatus.Ok, Submit("Ayla", AylaKey, 900));
        Assert.Equal(LeaderboardStatus.Ok, Submit("Ayla", AylaKey, 100)); // not her best: kept as it was

        // Ayla's 300 is replaced by 900 and her later 100 is ignored, so she ranks first above
        // Bora's 700.
        var expected = new[] { new LeaderboardEntry(1, "Ayla", 900), new LeaderboardEntry(2, "Bora", 700) };
        Assert.Equal(expected, Query("Bora").Top);
        Assert.Equal(expected[1], Query("Bora").Own);
        Assert.Equal(expected[0], Query("Ayla").Own);
        Assert.Null(Query("Cem").Own);

        // The old server is disposed before the new one opens the same file, so the ranking below
        // can only come from disk.
        _server.Dispose();
        _server = StartServer();
        Assert.Equal(expected, Query("Ayla").Top);
    }

    [Theory]
    [InlineData("Ayla", AylaKey, -1, Board, LeaderboardStatus.Refused)]
    [InlineData("Ayla", AylaKey, 1_000_000_001, Board, LeaderboardStatus.Refused)]
    [InlineData("Ayla", AylaKey, long.MaxValue, Board, LeaderboardStatus.Refused)]
    [InlineData("", AylaKey, 10, Board, LeaderboardStatus.NotSignedIn)]
    [InlineData("   ", AylaKey, 10, Board, LeaderboardStatus.NotSignedIn)]
    [InlineData("Ayla", "short", 10, Board, LeaderboardStatus.NotSignedIn)]
    [InlineData("Ayla", BoraKey, 10, Board, LeaderboardStatus.NameTaken)] // a name another key reported under first
    [InlineData("Ayla", AylaKey, 10, "'; DROP TABLE scores; --", LeaderboardStatus.Refused)]
    public void A_hostile_report_is_refused_and_changes_nothing(string nick, string key, long score, string board, LeaderboardStatus expected)
    {
        // This accepted report ties the name Ayla to AylaKey, which is what makes the BoraKey case
        // end in NameTaken. It also leaves one known row, 500, to compare with afterwards.
        Assert.Equal(LeaderboardStatus.Ok, Submit("Ayla", AylaKey, 500));
        Assert.Equal(expected, Submit(nick, key, score, board));
        var answer = Query("Ayla");
        Assert.Equal(new[] { new LeaderboardEntry(1, "Ayla", 500) }, answer.Top);
    }

    [Fact]
    public void Without_a_server_the_answer_is_null_and_a_server_without_a_file_is_unavailable()
    {
        // Read before disposal, so that the client calls a port where the server has just stopped
        // listening.
        var port = _server.Port;
        _server.Dispose();
        var client = LeaderboardClient.Of(_app);
        client.Settings = new NetSettings { ServerAddress = "127.0.0.1", Port = port, ConnectTimeoutMs = 1000, DisconnectTimeoutMs = 1000 };
        bool done = false;
        // Starts as Ok so that the null asserted below must have come from the callback.
        LeaderboardStatus? status = LeaderboardStatus.Ok;
        client.Submit(Version, "Ayla", AylaKey, Board, 10, s => { status = s; done = true; });
        Await(() => done);
        Assert.Null(status);

        _server = new RoomServer(new RoomServerOptions { Port = 0, Shards = 1 });
        _server.Start();
        Assert.Equal(LeaderboardStatus.Unavailable, Submit("Ayla", AylaKey, 10));
    }

    public void Dispose()
    {
        LeaderboardClient.Of(_app).Dispose();
        _server.Dispose();
        // Pooled connections can keep the database file open after the server is gone, which would
        // block deletion on Windows. An IOException from the delete is swallowed, so a leftover
        // folder does not fail a test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
