using Quarn.Net;

namespace Quarn.Net.Tests;

public class RoomJoinTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)] // clients are sent on from the front port to a shard; a room's players share one
    public void First_client_creates_the_room_the_next_six_join_and_the_eighth_makes_its_own(int shards)
    {
        using var world = new NetWorld(shards);
        var first = world.Join();
        Assert.Equal(new[] { "lobby", "random-failed", "room" }, first.Recorder.Events);
        Assert.True(first.Net.IsMasterClient);
        var room = first.Net.CurrentRoom!.Name;

        var others = Enumerable.Range(0, 6).Select(_ => world.Join()).ToList();
        foreach (var c in others)
        {
            Assert.Equal(room, c.Net.CurrentRoom!.Name);
            Assert.Equal(new[] { "lobby", "room" }, c.Recorder.Events.Take(2));
        }
        world.Until(() => world.Clients.All(c => c.Net.PlayerList.Length == 7), "all seven see seven players");
        Assert.Equal(Enumerable.Range(1, 7), first.Net.PlayerList.Select(p => p.ActorNumber));

        var eighth = world.Join();
        Assert.NotEqual(room, eighth.Net.CurrentRoom!.Name);
        Assert.Contains("random-failed", eighth.Recorder.Events);
        Assert.Single(eighth.Net.PlayerList);
        Assert.Equal(2, world.Server.Counters().Rooms);
    }

    [Fact]
    public void A_rush_of_new_rooms_is_spread_evenly_over_the_shards()
    {
        // Sixteen players connect in the same moment and each opens a room of seven (they play
        // different versions, so none can join another): every shard gets four rooms, not all of
        // them the shard that looked emptiest when the rush began.
        using var world = new NetWorld(shards: 4);
        var clients = Enumerable.Range(0, 16).Select(i => world.Add($"rush_v{i}")).ToList();
        foreach (var c in clients) c.Connect();
        world.Until(() => clients.All(c => c.Net.InRoom), "everyone has a room");
        Assert.Equal(new[] { 4, 4, 4, 4 }, world.Server.PeersPerShard());

        // The next players fill those rooms where they are: a room's players share its shard.
        var joiners = Enumerable.Range(0, 16).Select(i => world.Add($"rush_v{i}")).ToList();
        foreach (var c in joiners) c.Connect();
        world.Until(() => joiners.All(c => c.Net.InRoom), "the joiners are seated");
        Assert.All(joiners.Zip(clients), p => Assert.Equal(p.Second.Net.CurrentRoom!.Name, p.First.Net.CurrentRoom!.Name));
        Assert.Equal(new[] { 8, 8, 8, 8 }, world.Server.PeersPerShard());
    }

    [Fact]
    public void A_connection_request_that_comes_twice_is_answered_the_same_and_placed_once()
    {
        // The first player opens a room on the front. The second one's request reaches the front
        // twice (it was sent again while the answer was on its way): both times it is sent to the
        // other loop, whose room it opens once. The loops then weigh the same, and a third
        // player stays on the front.
        using var world = new NetWorld(shards: 2);
        world.Join("twice_a");
        using var relay = new RepeatingRelay(world.Port);
        var second = new TestClient(relay.Port, "twice_b");
        world.Clients.Add(second);
        second.Connect();
        world.Until(() => second.Net.InRoom, "the second player is seated");
        world.Until(() => relay.Answers.Length >= 2, "the front has answered the request both times");
        Assert.Equal(relay.Answers[0], relay.Answers[1]);
        world.Join("twice_c");
        Assert.Equal(new[] { 2, 1 }, world.Server.PeersPerShard());
    }

    [Theory]
    [InlineData(1, 7, new[] { 7 })]
    [InlineData(1, 16, new[] { 7, 7, 2 })] // more than a room's worth: the next room fills the same way
    [InlineData(3, 7, new[] { 7 })] // the front sends them all to the loop where the first one's room is on its way
    [InlineData(3, 16, new[] { 7, 7, 2 })]
    public void Players_looking_for_a_room_in_the_same_moment_fill_one_instead_of_each_opening_their_own(int shards, int players, int[] roomSizes)
    {
        // All of them ask for a random room before the first one told to open a room has done so
        // (a server's players moving here at once): the others wait for that room and take its seats.
        using var world = new NetWorld(shards);
        var clients = Enumerable.Range(0, players).Select(_ => world.Add()).ToList();
        foreach (var c in clients) c.Connect();
        world.Until(() => clients.All(c => c.Net.InRoom), "everyone is seated");
        world.Until(() => clients.All(c => clients.Count(o => o.Net.CurrentRoom!.Name == c.Net.CurrentRoom!.Name) == c.Net.PlayerList.Length), "every room's players see each other");
        var sizes = clients.GroupBy(c => c.Net.CurrentRoom!.Name).Select(g => g.Count()).OrderByDescending(n => n).ToArray();
        Assert.Equal(roomSizes, sizes);
        Assert.Equal(roomSizes.Length, world.Server.Counters().Rooms);
    }

    [Fact]
    public void A_player_who_leaves_before_sitting_down_gives_the_seat_back_to_the_next()
    {
        // The front counts a seat of the opener's room for the second player, who goes before
        // asking for it: the next six still fill that room rather than open another.
        using var world = new NetWorld(shards: 3);
        var opener = world.Join();
        var leaver = world.Add(matchFlow: false);
        leaver.Connect();
        world.Until(() => leaver.Net.IsConnectedAndReady, "the second player is in");
        leaver.Net.Disconnect();
        world.Until(() => world.Server.AdmittedPlayers == 1, "the server has seen the second player go");
        var next = Enumerable.Range(0, 6).Select(_ => world.Join()).ToList();
        Assert.All(next, c => Assert.Equal(opener.Net.CurrentRoom!.Name, c.Net.CurrentRoom!.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_waiting_for_a_room_that_never_opens_is_told_to_open_one(bool openerLeaves)
    {
        using var world = new NetWorld();
        // Told that no room is open, this one neither opens a room nor goes on looking.
        var opener = world.Add(matchFlow: false);
        opener.Connect();
        world.Until(() => opener.Recorder.Events.Contains("lobby"), "the opener is in the lobby");
        opener.Net.JoinRandomRoom();
        world.Until(() => opener.Recorder.Events.Contains("random-failed"), "the opener is told to open a room");

        var waiter = world.Add();
        waiter.Connect();
        world.Until(() => waiter.Recorder.Events.Contains("lobby"), "the next player is in the lobby");
        world.Steps(20);
        Assert.False(waiter.Net.InRoom); // it waits for the opener's room
        if (openerLeaves) opener.Net.Disconnect();
        world.Until(() => waiter.Net.InRoom, "the next player opens a room of its own", seconds: 10);
        Assert.Equal(new[] { "lobby", "random-failed", "room" }, waiter.Recorder.Events);
    }

    [Fact]
    public void Clients_of_different_versions_never_share_a_room()
    {
        using var world = new NetWorld();
        var a = world.Join("quarn.io_v0.10");
        var b = world.Join("quarn.io_v0.11");
        var c = world.Join("quarn.io_v0.10");
        Assert.NotEqual(a.Net.CurrentRoom!.Name, b.Net.CurrentRoom!.Name);
        Assert.Equal(a.Net.CurrentRoom!.Name, c.Net.CurrentRoom!.Name);
        Assert.Contains("random-failed", b.Recorder.Events);
    }

    [Fact]
    public void Connection_state_runs_initialising_connecting_connected_disconnected()
    {
        using var world = new NetWorld();
        var a = world.Add(matchFlow: false);
        Assert.Equal(ClientState.Initialising, a.Net.NetworkClientState);
        a.Connect();
        Assert.Equal(ClientState.Connecting, a.Net.NetworkClientState);
        world.Until(() => a.Recorder.Events.Contains("lobby"), "the lobby is joined");
        Assert.Equal(ClientState.Connected, a.Net.NetworkClientState);
        Assert.True(a.Net.IsConnectedAndReady);
        a.Net.Disconnect();
        Assert.Equal(ClientState.Disconnecting, a.Net.NetworkClientState);
        world.Step();
        Assert.Equal(ClientState.Disconnected, a.Net.NetworkClientState);
        Assert.Equal("disconnected", a.Recorder.Events[^1]);
    }

    [Fact]
    public void Disconnecting_and_connecting_again_in_one_call_reaches_the_lobby_again()
    {
        using var world = new NetWorld();
        var a = world.Join();
        a.Net.Disconnect();
        a.Connect(); // the arena's start-up does this when a connection is still open
        Assert.True(a.Net.IsConnecting);
        world.Until(() => a.Net.InRoom, "the client is back in a room");
        Assert.Equal(new[] { "lobby", "random-failed", "room", "disconnected", "lobby", "random-failed", "room" }, a.Recorder.Events);
        world.Until(() => world.Server.Counters().Players == 1, "the old seat is gone");
    }

    [Fact]
    public void Connecting_where_nothing_listens_reports_a_failure_with_a_cause()
    {
        var port = NetWorld.FreeUdpPort();
        var a = new TestClient(port);
        try
        {
            a.Connect();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!a.Recorder.Events.Contains("connection-failed") && sw.Elapsed.TotalSeconds < 6)
            {
                a.Frame();
                Thread.Sleep(5);
            }
            Assert.Equal(new[] { "connection-failed" }, a.Recorder.Events);
            Assert.NotNull(a.Recorder.FailCause);
            Assert.NotEqual(DisconnectCause.None, a.Recorder.FailCause);
            Assert.Equal(ClientState.Disconnected, a.Net.NetworkClientState);

            // The arena's fallback: offline mode, then join-or-create enters a local room.
            a.Net.OfflineMode = true;
            a.Net.JoinOrCreateRoom(null, new RoomOptions { MaxPlayers = 7 });
            a.Frame();
            Assert.Equal("room", a.Recorder.Events[^1]);
            Assert.True(a.Net.IsMasterClient);
        }
        finally { a.Dispose(); }
    }

    [Fact]
    public void Offline_mode_gives_the_same_reports_as_online_play()
    {
        using var world = new NetWorld();
        var online = world.Join();
        var offline = new TestClient(world.Port);
        try
        {
            offline.Net.OfflineMode = true;
            Assert.Equal(ClientState.Connected, offline.Net.NetworkClientState);
            offline.Connect();
            for (int i = 0; i < 5; i++) offline.Frame();
            Assert.Equal(online.Recorder.Events, offline.Recorder.Events);
            Assert.True(offline.Net.InRoom);
            Assert.True(offline.Net.IsMasterClient);
            Assert.Equal(1, world.Server.Counters().Players); // nothing went to the server

            var car = offline.With(() => Network.Instantiate("Car", default, System.Numerics.Quaternion.Identity))!;
            Assert.True(car.GetComponent<NetView>()!.IsMine);
            offline.With(() => Network.SetCustomProperties(Network.LocalPlayer, new Dictionary<string, object?> { ["Score"] = 12 }));
            Assert.Equal(12, offline.Net.LocalPlayer.CustomProperties["Score"]);
            offline.SceneView.RPC("Chat", RpcTarget.All, "hi");
            Assert.Equal(1, offline.SceneProbe.Count("Chat"));

            offline.Net.Disconnect();
            offline.Frame();
            Assert.False(offline.Net.OfflineMode);
            Assert.Equal(ClientState.Disconnected, offline.Net.NetworkClientState);
            Assert.True(car.IsDestroyed);
        }
        finally { offline.Dispose(); }
    }

    [Fact]
    public void Offline_join_or_create_enters_a_room_on_the_next_frame()
    {
        var a = new TestClient(1, matchFlow: false);
        try
        {
            a.Net.OfflineMode = true;
            a.Net.JoinOrCreateRoom(null, new RoomOptions { MaxPlayers = 7 });
            a.Frame();
            Assert.Equal(new[] { "room" }, a.Recorder.Events);
            Assert.Equal(1, a.Net.LocalPlayer.ActorNumber);
        }
        finally { a.Dispose(); }
    }
}
