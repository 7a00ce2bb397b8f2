using System.Diagnostics;
using Xunit.Abstractions;

namespace Quarn.Net.Tests.Cluster;

/// <summary>Connects again whenever the connection ends or fails, as a player's game does after a server goes away.</summary>
public sealed class Rejoiner : Engine.Component, INetCallbacks
{
    private bool _again;
    public string Version = "test_v1";
    public int Reconnects;
    public void OnDisconnected(DisconnectCause cause) => _again = cause != DisconnectCause.DisconnectedByClient;
    public void OnConnectionFailed(DisconnectCause cause) => _again = true;
    protected override void Update()
    {
        if (!_again) return;
        _again = false;
        Reconnects++;
        Network.ConnectUsingSettings(Version);
    }
}

/// <summary>Tests that run server processes of their own run alone: their load must not slow the others' clocks.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServerProcessCollection { public const string Name = "Room server processes"; }

/// <summary>
/// Three room server processes in one cluster and thirty players: random joins fill rooms across
/// the servers, a server killed outright loses no player for long, and a server asked to stop
/// hands its players on and exits.
/// </summary>
[Collection(ServerProcessCollection.Name)]
public sealed class ClusterTests(ITestOutputHelper output)
{
    private const int Players = 30;

    [Fact]
    public void Three_servers_share_players_survive_a_crash_and_drain_on_stop()
    {
        using var cluster = new LocalCluster(servers: 3);
        var clients = new List<TestClient>();
        try
        {
            // Joins come in turn through every server's front, each player listing all three
            // servers starting from a different one.
            for (int i = 0; i < Players; i++)
            {
                var c = new TestClient(0, nick: $"p{i}");
                var fronts = cluster.Fronts;
                c.Net.Settings = NetSettings.For(Enumerable.Range(0, fronts.Count).Select(k => fronts[(i + k) % fronts.Count]).ToArray());
                c.Net.Settings.ConnectTimeoutMs = 2000;
                c.Net.Settings.DisconnectTimeoutMs = 1500;
                c.With(() => c.SceneView.GameObject.AddComponent<Rejoiner>());
                clients.Add(c);
                c.Connect();
                Until(clients, () => c.Net.InRoom, $"player {i} is in a room", 10);
            }
            Until(clients, () => RoomsAgree(clients), "every room's players agree on who is in it", 5);
            AssertPacked(clients, Players, cluster);
            var perServer = cluster.Servers.Select(s => WaitForPlayers(s, clients)).ToArray();
            Assert.Equal(Players, perServer.Sum(x => x.Players));
            output.WriteLine("Rooms and players per server: " + string.Join(", ", perServer));
            Assert.All(perServer, x => Assert.True(x.Rooms > 0, "every server holds rooms: " + string.Join(", ", perServer)));

            // A crash: its players are back in rooms on the other two within ten seconds.
            var crashed = cluster.Servers[0];
            crashed.Process.Kill();
            var sinceCrash = Stopwatch.StartNew();
            Until(clients, () => clients.Any(c => !c.Net.InRoom), "the crashed server's players notice", 10);
            Until(clients, () => clients.All(c => c.Net.InRoom), "every player is in a room again", 10 - sinceCrash.Elapsed.TotalSeconds);
            output.WriteLine($"Back in rooms {sinceCrash.Elapsed.TotalSeconds:F1} s after the crash.");
            Until(clients, () => RoomsAgree(clients), "every room's players agree on who is in it", 5);
            // They came back all at once, yet fill rooms as one by one.
            AssertPacked(clients, Players, cluster);
            var survivors = cluster.Servers.Skip(1).ToArray();
            Assert.Equal(Players, survivors.Sum(s => WaitForPlayers(s, clients).Players));

            // A stop: the server tells its players to move, they do, and it exits once empty.
            var stopped = survivors[0];
            stopped.Process.Terminate();
            Until(clients, () => stopped.Process.HasExited, "the stopped server exits", 25);
            Assert.True(stopped.Process.Printed("Drained: the rooms are empty."), stopped.Process.Output());
            Until(clients, () => clients.All(c => c.Net.InRoom) && RoomsAgree(clients), "every player is in a room on the last server", 10);
            AssertPacked(clients, Players, cluster);
            Assert.Equal(Players, WaitForPlayers(survivors[1], clients).Players);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>Every room holds at most seven, and at most one room has a free seat.</summary>
    private static void AssertPacked(List<TestClient> clients, int players, LocalCluster cluster)
    {
        var rooms = AssertRoomsAtMostSeven(clients);
        Assert.Equal(players, rooms.Sum(r => r.Length));
        // A front that got no answer from the directory in time placed a player itself: say so.
        int placedAlone = cluster.Servers.Sum(s => s.Process.Lines().Count(l => l.Contains("Room directory did not answer")));
        Assert.True(rooms.Count(r => r.Length < 7) <= 1,
            "rooms left with free seats while others were opened: " + string.Join(" | ", rooms.Select(r => string.Join(",", r)))
            + $" (players placed by their front without the directory: {placedAlone})");
    }

    /// <summary>Every player of a room lists the same players (joins and leaves have reached everyone).</summary>
    private static bool RoomsAgree(List<TestClient> clients) =>
        clients.GroupBy(c => string.Join(",", c.Net.PlayerList.Select(p => p.NickName).OrderBy(n => n, StringComparer.Ordinal)))
            .All(g => g.Count() == g.First().Net.PlayerList.Length);

    /// <summary>The rooms as their players see them (a room is the set of nicknames its players list).</summary>
    private static List<string[]> AssertRoomsAtMostSeven(List<TestClient> clients)
    {
        var rooms = clients
            .Select(c => c.Net.PlayerList.Select(p => p.NickName).OrderBy(n => n, StringComparer.Ordinal).ToArray())
            .GroupBy(names => string.Join(",", names))
            .Select(g => { Assert.Equal(g.First().Length, g.Count()); return g.First(); })
            .ToList();
        Assert.All(rooms, r => Assert.InRange(r.Length, 1, 7));
        return rooms;
    }

    /// <summary>A server's rooms and players by a status line written at least a second after the players settled.</summary>
    private static (int Rooms, int Players) WaitForPlayers(ServerProcess s, List<TestClient> clients)
    {
        s.Fresh();
        return s.Fresh();
    }

    private static void Step(List<TestClient> clients)
    {
        foreach (var c in clients) c.Frame();
        Thread.Sleep(2);
    }

    private static void Until(List<TestClient> clients, Func<bool> condition, string what, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"Timed out waiting until {what}: {clients.Count(c => c.Net.InRoom)} of {clients.Count} in rooms; "
                    + string.Join(", ", clients.Select((c, i) => $"p{i} {c.Net.NetworkClientState}/{string.Join(">", c.Recorder.Events.TakeLast(3))}")));
            Step(clients);
        }
    }
}
