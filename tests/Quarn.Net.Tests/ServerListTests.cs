/*
 * Checks how a client works through an ordered list of loopback endpoints when some stay silent,
 * and how a closing server treats its players. A NetWorld brings a live server on its own port,
 * and its Until and Steps carry the client forward while a condition is awaited. UseServers has to
 * run before Connect, because it replaces the client's settings, endpoints included. Outcomes are
 * read from the recorder's events and causes and from the server's player count.
 */
namespace Quarn.Net.Tests;

/// <summary>A client given several servers of one service, and a server that closes.</summary>
public class ServerListTests
{
    private static void UseServers(TestClient c, params int[] ports)
    {
        // The timeout is set after the new settings are in place; set earlier, it would go to the
        // object being replaced.
        c.Net.Settings = NetSettings.For(ports.Select(p => new ServerEndpoint("127.0.0.1", p)).ToArray());
        c.Net.Settings.ConnectTimeoutMs = 1000;
    }

    [Theory]
    [InlineData(1)] // the first address answers
    [InlineData(2)] // one silent address before it
    [InlineData(3)] // two
    public void A_client_tries_each_address_in_turn_until_one_answers(int position)
    {
        using var world = new NetWorld();
        var c = world.Add();
        // Position 3 gives two unused ports and then the live one; position 1 gives an empty
        // range, so the live port stands alone.
        var ports = Enumerable.Range(0, position - 1).Select(_ => NetWorld.FreeUdpPort()).Append(world.Port).ToArray();
        UseServers(c, ports);
        c.Connect();
        world.Until(() => c.Net.InRoom, "the client is in a room", 15);
        Assert.DoesNotContain("connection-failed", c.Recorder.Events);
        Assert.Equal("lobby", c.Recorder.Events[0]);
    }

    [Fact]
    public void A_game_that_cannot_wait_moves_on_to_the_next_address_at_once()
    {
        using var world = new NetWorld();
        var c = world.Add();
        UseServers(c, NetWorld.FreeUdpPort(), world.Port);
        // This overrides the 1000 ms from UseServers, under which the client could move on by
        // itself and hide whether TryNextServer did anything.
        c.Net.Settings.ConnectTimeoutMs = 30_000; // the network layer alone would wait this long
        c.Connect();
        world.Steps(5);
        Assert.True(c.Net.TryNextServer());
        Assert.False(c.Net.TryNextServer()); // the second and last address is on its way
        world.Until(() => c.Net.InRoom, "the client is in a room on the second address", 10);
        Assert.False(c.Net.TryNextServer()); // welcomed: nothing to move on from
        Assert.DoesNotContain("connection-failed", c.Recorder.Events);
        Assert.Equal(1, world.Server.Counters().Players);
    }

    [Fact]
    public void When_no_address_answers_the_connection_fails_once()
    {
        using var world = new NetWorld();
        var c = world.Add();
        UseServers(c, NetWorld.FreeUdpPort(), NetWorld.FreeUdpPort());
        c.Connect();
        world.Until(() => c.Recorder.Events.Contains("connection-failed"), "the connection fails", 15);
        // The extra steps leave time for a second report, which the comparison of the whole list
        // below would catch.
        world.Steps(20);
        Assert.Equal(new[] { "connection-failed" }, c.Recorder.Events);
        Assert.Equal(ClientState.Disconnected, c.Net.NetworkClientState);
    }

    [Fact]
    public void A_player_whose_server_died_goes_straight_to_the_next_address()
    {
        using var dying = new NetWorld();
        using var next = new NetWorld();
        var c = dying.Add();
        UseServers(c, dying.Port, next.Port);
        c.Connect();
        dying.Until(() => c.Net.InRoom, "the player is in a room on the first server");

        // The server vanishes without a word, as a killed process does.
        c.Net.SeverLink();
        dying.Server.Dispose();
        dying.Until(() => c.Recorder.EndCause is not null, "the player gives the seat up", 15);
        Assert.False(c.Net.InRoom);
        // The client was added to the first world, so that world's loop goes on driving it while
        // it joins the other server.
        c.Connect();
        dying.Until(() => c.Net.InRoom, "the player is in a room on the next server", 15);
        Assert.Equal(1, next.Server.Counters().Players);
        Assert.False(c.App.Log.Contains("trying the next address"), "the dead server's front was tried again");
    }

    [Fact]
    public void A_closing_server_tells_its_players_to_move_and_refuses_new_ones()
    {
        using var world = new NetWorld(shards: 2);
        var inRoom = world.Join();
        var waiting = world.Add();
        world.Server.Drain();
        world.Until(() => inRoom.Recorder.EndCause is not null, "the player hears that the server closes");
        Assert.Equal(DisconnectCause.ServerClosing, inRoom.Recorder.EndCause);
        Assert.False(inRoom.Net.InRoom);
        // Waiting for zero players rules out taken seats as the reason for the refusal that
        // follows.
        world.Until(() => world.Server.Counters().Players == 0, "the room empties");

        waiting.Connect();
        world.Until(() => waiting.Recorder.FailCause is not null, "a new player is turned away", 10);
        Assert.Equal(DisconnectCause.ServerFull, waiting.Recorder.FailCause);
    }
}
