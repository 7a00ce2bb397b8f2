/*
 * Tests a room server's admission over real sockets: requests are refused for a bad hello, a full
 * server, too many from one address or another protocol revision, and connections are dropped for
 * silence or flooding. NetWorld runs the server and full game clients, while RawPeer makes bare
 * connections whose hello and source address the test chooses. One test goes lower still and sends
 * a hand-built datagram, to count and measure the replies. Server options are set through the
 * configure callback, before any client connects.
 */
using System.Net;
using System.Net.Sockets;
using Quarn.Net;
using Quarn.Server;

namespace Quarn.Net.Tests;

/// <summary>Who gets a connection slot, and what the ones refused are told.</summary>
public class AdmissionTests
{
    private static IPAddress Loopback(int a, int b) => new(new byte[] { 127, 0, (byte)a, (byte)b });

    [Fact]
    public void Requests_without_a_hello_take_no_slot_and_an_honest_player_still_gets_in()
    {
        using var world = new NetWorld(configure: NetWorld.GameAdmission);
        var flood = Enumerable.Range(0, 24).Select(i => RawPeer.Attempt(world.Port, ReadOnlySpan<byte>.Empty, Loopback(5, 1 + i))).ToList();
        try
        {
            Assert.All(flood, p => Assert.False(p.Connected));
            Assert.All(flood, p => Assert.Equal(RefusalReason.Malformed, p.Refusal?.Reason));
            Assert.Equal(0, world.Server.AdmittedPlayers);
            var honest = world.Join();
            Assert.True(honest.Net.InRoom);
        }
        finally { foreach (var p in flood) p.Dispose(); }
    }

    [Fact]
    public void One_address_holds_only_a_few_silent_connections_and_opens_them_at_a_bounded_rate()
    {
        // The refused attempts take about as long as the game's silence timeout (most are refused
        // without a word, and the socket layer tries each one a few times): the silent ones that
        // got in must still be there when they are counted.
        using var world = new NetWorld(configure: o => { NetWorld.GameAdmission(o); o.SilenceTimeoutMs = 120_000; });
        // The expected count comes from default options, so it holds only while GameAdmission
        // leaves PendingPerAddress at its default.
        var limits = new RoomServerOptions();
        var attempts = Enumerable.Range(0, 20).Select(_ => RawPeer.Attempt(world.Port, RawPeer.Hello(), Loopback(9, 9))).ToList();
        try
        {
            Assert.Equal(limits.PendingPerAddress, attempts.Count(p => p.Connected));
            Assert.Contains(attempts, p => p.Refusal?.Reason == RefusalReason.RateLimited);
            // Another address is not held back by this one.
            var honest = world.Join();
            Assert.True(honest.Net.InRoom);
        }
        finally { foreach (var p in attempts) p.Dispose(); }
    }

    [Fact]
    public void A_connection_that_never_speaks_is_dropped_on_an_idle_server()
    {
        // No one else is connected, so the 300 ms timeout must run out without other traffic to
        // prompt the server. The wait below allows five seconds before the test fails.
        using var world = new NetWorld(configure: o => o.SilenceTimeoutMs = 300);
        using var silent = RawPeer.Connect(world.Port);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!silent.Disconnected && sw.Elapsed.TotalSeconds < 5) Thread.Sleep(20);
        Assert.True(silent.Disconnected);
        Assert.Equal(RefusalReason.Silent, silent.Refusal?.Reason);
        Assert.Equal(0, world.Server.AdmittedPlayers);
    }

    [Theory]
    [InlineData(DisconnectCause.ServerFull)]
    [InlineData(DisconnectCause.RateLimited)]
    [InlineData(DisconnectCause.Flooding)]
    public void A_refused_or_dropped_player_learns_why_and_the_game_logs_it(DisconnectCause cause)
    {
        using var world = new NetWorld(configure: o =>
        {
            // Each refusal is provoked by one setting: a single seat that is taken before the
            // tested client connects, or a pending allowance of zero, which turns away even the
            // first request. Flooding needs neither, since that client must first get in.
            if (cause == DisconnectCause.ServerFull) o.MaxPlayers = 1;
            if (cause == DisconnectCause.RateLimited) o.PendingPerAddress = 0;
        });
        if (cause == DisconnectCause.ServerFull) world.Join();
        var c = world.Add();
        c.Connect();
        if (cause == DisconnectCause.Flooding)
        {
            world.Until(() => c.Net.InRoom, "the flooder takes a seat");
            // Twenty messages beyond the burst, sent in one loop with no wait between them, so the
            // allowance has little time to refill.
            for (int i = 0; i < NetLimits.MessageBurst + 20; i++) c.SceneView.RPC("Chat", RpcTarget.Others, "spam");
            world.Until(() => c.Recorder.EndCause is not null, "the flooder is dropped");
            // A client dropped after joining reports EndCause, while one that never got in reports
            // FailCause; the two branches wait on different fields for that reason.
            Assert.Equal(cause, c.Recorder.EndCause);
        }
        else
        {
            world.Until(() => c.Recorder.FailCause is not null, "the connection is refused");
            Assert.Equal(cause, c.Recorder.FailCause);
        }
        Assert.True(c.App.Log.Contains(cause.ToString()));
    }

    /// <summary>
    /// The socket layer's connection request as it goes on the wire (kind, protocol id, time,
    /// peer id, the target's address), carrying <paramref name="data"/>.
    /// </summary>
    private static byte[] ConnectRequest(int port, ReadOnlySpan<byte> data)
    {
        // Field offsets follow from the sizes: one byte of kind, a 4-byte int at 1, an 8-byte tick
        // count at 5, a 4-byte int at 13 and the address length at 17, so the address starts at
        // 18. An IPv4 socket address takes 16 bytes, which makes the packet 34 bytes plus the
        // data. The literals must stay ints, as a wider type would spill into the next field.
        var target = new IPEndPoint(IPAddress.Loopback, port).Serialize();
        var packet = new byte[18 + target.Size + data.Length];
        packet[0] = 6;
        BitConverter.TryWriteBytes(packet.AsSpan(1), 13);
        BitConverter.TryWriteBytes(packet.AsSpan(5), DateTime.UtcNow.Ticks);
        BitConverter.TryWriteBytes(packet.AsSpan(13), 1);
        packet[17] = (byte)target.Size;
        for (int i = 0; i < target.Size; i++) packet[18 + i] = target[i];
        data.CopyTo(packet.AsSpan(18 + target.Size));
        return packet;
    }

    [Theory]
    [InlineData("no hello")]
    [InlineData("another revision")]
    [InlineData("server full")]
    public void A_refused_request_draws_one_reply_no_larger_than_itself(string kind)
    {
        using var world = new NetWorld(configure: o => { if (kind == "server full") o.MaxPlayers = 1; });
        if (kind == "server full") world.Join();
        var request = ConnectRequest(world.Port, kind switch
        {
            "no hello" => ReadOnlySpan<byte>.Empty,
            "another revision" => RawPeer.Hello(protocol: NetLimits.ProtocolVersion + 1),
            _ => RawPeer.Hello(),
        });
        // A plain UDP socket sends exactly one datagram. RawPeer goes through the socket layer,
        // which retries, and its repeats would make the replies impossible to count.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(Loopback(7, 7), 0));
        socket.SendTo(request, new IPEndPoint(IPAddress.Loopback, world.Port));

        // The first reply, then long enough for any resend of it to show.
        var replies = new List<int>();
        var buffer = new byte[2048];
        // Three seconds for the first reply, then one second of quiet ends the loop: the timeout
        // arrives as a SocketException. With no reply at all the list stays empty and
        // Assert.Single fails.
        socket.ReceiveTimeout = 3000;
        while (true)
        {
            try { replies.Add(socket.Receive(buffer)); }
            catch (SocketException) { break; }
            socket.ReceiveTimeout = 1000;
        }
        Assert.Single(replies);
        // The limit is the request's own length, so it is tightest for "no hello", where the
        // request carries no data and is only 34 bytes.
        Assert.InRange(replies[0], 1, request.Length);
    }

    [Fact]
    public void A_client_of_another_protocol_revision_is_told_so()
    {
        using var world = new NetWorld();
        // One revision below the server's, where the datagram test uses one above: both directions
        // count as a mismatch. The refusal is read as a DisconnectCause, the form in which the
        // game reports it.
        using var old = RawPeer.Attempt(world.Port, RawPeer.Hello(protocol: NetLimits.ProtocolVersion - 1), IPAddress.Loopback);
        Assert.False(old.Connected);
        Assert.Equal(DisconnectCause.ProtocolMismatch, old.Refusal?.Cause);
    }
}
