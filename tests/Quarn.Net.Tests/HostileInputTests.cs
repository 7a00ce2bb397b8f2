using System.Numerics;
using Quarn.Net;

namespace Quarn.Net.Tests;

/// <summary>The room logic against peers that send anything at all.</summary>
public class HostileInputTests
{
    /// <summary>Records what the room logic sends, decoded just enough to check it.</summary>
    private sealed class Wire : IRoomTransport
    {
        public readonly List<(int Peer, byte[] Data)> Sent = new();
        public readonly HashSet<int> Dropped = new();
        public void Send(int peerId, ReadOnlySpan<byte> message, NetDelivery delivery) => Sent.Add((peerId, message.ToArray()));
        public void Drop(int peerId, string reason) => Dropped.Add(peerId);
        public int CountTo(int peer, ServerOp op) => Sent.Count(s => s.Peer == peer && s.Data[0] == (byte)op);
    }

    private static byte[] Msg(Action<NetWriter> build) { var w = new NetWriter(); build(w); return w.ToArray(); }
    private static byte[] Hello(string version = "v") => Msg(w => { w.U8((byte)ClientOp.Hello); w.U16(NetLimits.ProtocolVersion); w.Str(version, 64); w.Str("n", 64); w.Bool(false); });
    private static readonly byte[] JoinOrCreate = Msg(w => { w.U8((byte)ClientOp.JoinOrCreate); w.Str("arena", 64); w.U8(7); w.Bool(true); });
    private static byte[] Rpc(int view, RpcTarget t, string method, params object?[] args) =>
        Msg(w => { w.U8((byte)ClientOp.Rpc); w.I32(view); w.U8((byte)t); w.Str(method, 64); w.U8((byte)args.Length); foreach (var a in args) w.Value(a); });
    private static byte[] Instantiate(int view) =>
        Msg(w => { w.U8((byte)ClientOp.Instantiate); w.I32(view); w.Str("Car", 96); w.Vec3(Vector3.One); w.Quat(Quaternion.Identity); w.U8(0); w.U8(0); });
    private static byte[] State(int view, Vector3 pos, int time = 0) =>
        Msg(w => { w.U8((byte)ClientOp.State); w.I32(time); w.U8(1); w.I32(view); w.Vec3(pos); w.Quat(Quaternion.Identity); w.Vec3(Vector3.Zero); });
    private static byte[] Props(int target, string key, object? value) =>
        Msg(w => { w.U8((byte)ClientOp.SetProperties); w.I32(target); w.U8(1); w.Str(key, 64); w.Value(value); });

    private static (RoomHost Host, Wire Wire) RoomOfTwo()
    {
        var wire = new Wire();
        var host = new RoomHost(wire);
        foreach (var p in new[] { 1, 2 })
        {
            host.Connected(p, 0);
            host.Received(p, Hello(), 0);
            host.Received(p, JoinOrCreate, 0);
        }
        host.Received(1, Instantiate(100001), 0);
        return (host, wire);
    }

    /// <summary>Peer 1 talks to peer 2; true when it arrived.</summary>
    private static bool StillRelays(RoomHost host, Wire wire, int n)
    {
        var before = wire.CountTo(2, ServerOp.Rpc);
        host.Received(1, Rpc(5, RpcTarget.Others, "Chat", $"line {n}"), n);
        return wire.CountTo(2, ServerOp.Rpc) == before + 1 && wire.Dropped.Count(d => d is 1 or 2) == 0;
    }

    [Fact]
    public void Random_and_truncated_messages_drop_the_sender_and_never_hurt_the_room()
    {
        var (host, wire) = RoomOfTwo();
        var rng = new Random(7);
        var valid = new[]
        {
            Hello(), JoinOrCreate, Rpc(5, RpcTarget.AllBuffered, "OnPickUp", 3), Rpc(5, RpcTarget.All, "Chat", "hi", 1.5f, true, Vector3.One, Quaternion.Identity),
            Instantiate(300001), State(300001, Vector3.One), Props(1, "Score", 4), Msg(w => { w.U8((byte)ClientOp.SetNickname); w.Str("x", 64); }),
            Msg(w => { w.U8((byte)ClientOp.Destroy); w.I32(300001); }), Msg(w => w.U8((byte)ClientOp.LeaveRoom)), Msg(w => w.U8((byte)ClientOp.JoinRandom)),
        };
        int peer = 100;
        for (int round = 0; round < 3000; round++)
        {
            peer++;
            host.Connected(peer, round);
            if (round % 2 == 0) { host.Received(peer, Hello(), round); host.Received(peer, JoinOrCreate, round); }
            byte[] bad;
            switch (round % 4)
            {
                case 0: bad = new byte[rng.Next(0, 64)]; rng.NextBytes(bad); break;
                case 1: { var v = valid[rng.Next(valid.Length)]; bad = v[..rng.Next(0, v.Length)]; break; }
                case 2: { var v = (byte[])valid[rng.Next(valid.Length)].Clone(); v[rng.Next(v.Length)] ^= (byte)(1 << rng.Next(8)); bad = v; break; }
                default: bad = new byte[rng.Next(NetLimits.MaxClientMessageBytes + 1, 70_000)]; rng.NextBytes(bad); bad[0] = (byte)ClientOp.Rpc; break;
            }
            host.Received(peer, bad, round); // must not throw, whatever it is
            host.Disconnected(peer);
            if (round % 100 == 0) Assert.True(StillRelays(host, wire, round), $"round {round}");
        }
        Assert.True(StillRelays(host, wire, 99_999));
        Assert.True(wire.Dropped.Count > 1000);
        Assert.Equal(2, host.PlayerCount);
    }

    [Theory]
    [InlineData("string over the limit")]
    [InlineData("bad utf-8")]
    [InlineData("unknown value tag")]
    [InlineData("trailing bytes")]
    [InlineData("non-finite position")]
    [InlineData("message before hello")]
    [InlineData("other protocol")]
    public void A_message_that_breaks_the_format_drops_its_sender(string fault)
    {
        var wire = new Wire();
        var host = new RoomHost(wire);
        host.Connected(9, 0);
        if (fault != "message before hello" && fault != "other protocol") { host.Received(9, Hello(), 0); host.Received(9, JoinOrCreate, 0); }
        byte[] bad = fault switch
        {
            "string over the limit" => Rpc(5, RpcTarget.All, "Chat", new string('x', NetLimits.MaxStringValueBytes + 1)),
            "bad utf-8" => Msg(w => { w.U8((byte)ClientOp.SetNickname); w.U16(2); w.U8(0xC3); w.U8(0x28); }),
            "unknown value tag" => Msg(w => { w.U8((byte)ClientOp.Rpc); w.I32(5); w.U8(0); w.Str("Chat", 64); w.U8(1); w.U8(99); }),
            "trailing bytes" => [.. Msg(w => w.U8((byte)ClientOp.JoinRandom)), 0],
            "non-finite position" => State(5, new Vector3(float.NaN, 0, 0)),
            "message before hello" => JoinOrCreate,
            _ => Msg(w => { w.U8((byte)ClientOp.Hello); w.U16(NetLimits.ProtocolVersion + 1); w.Str("v", 64); w.Str("n", 64); w.Bool(false); }),
        };
        if (fault == "string over the limit")
        {
            // The writer clips strings, so build the over-long one by hand.
            bad = Msg(w => { w.U8((byte)ClientOp.Rpc); w.I32(5); w.U8(0); w.Str("Chat", 64); w.U8(1); w.U8((byte)ValueTag.String); w.U16(NetLimits.MaxStringValueBytes + 1); w.Bytes(new byte[NetLimits.MaxStringValueBytes + 1]); });
        }
        host.Received(9, bad, 1);
        Assert.Contains(9, wire.Dropped);
        Assert.Equal(0, host.PlayerCount);
    }

    [Fact]
    public void Forged_ownership_is_refused_and_the_true_sender_is_stamped()
    {
        var (host, wire) = RoomOfTwo();
        // Peer 2 (actor 2) tries to move, destroy and claim actor 1's car.
        wire.Sent.Clear();
        host.Received(2, State(100001, new Vector3(50, 50, 50)), 1);
        host.Received(2, State(5, new Vector3(50, 50, 50)), 1); // a scene object: the master's (actor 1) to move
        host.Received(2, Msg(w => { w.U8((byte)ClientOp.Destroy); w.I32(100001); }), 1);
        Assert.Equal(0, wire.CountTo(1, ServerOp.State) + wire.CountTo(1, ServerOp.Destroy));
        Assert.DoesNotContain(2, wire.Dropped); // a stale state after a hand-over is not an offence
        host.Received(1, State(5, Vector3.One), 2);
        Assert.Equal(1, wire.CountTo(2, ServerOp.State)); // the master's own move passes
        host.Received(2, Instantiate(100002), 1); // a view id of actor 1's range
        Assert.Contains(2, wire.Dropped);

        // The relay names the real sender whatever the message claims.
        var (host2, wire2) = RoomOfTwo();
        host2.Received(2, Rpc(5, RpcTarget.Others, "Chat", "hi"), 1);
        var relayed = wire2.Sent.Last(s => s.Peer == 1 && s.Data[0] == (byte)ServerOp.Rpc).Data;
        Assert.Equal(2, BitConverter.ToInt32(relayed, 1));
    }

    [Theory]
    [InlineData(1000, 900, 1000)]                     // an overtaken state is relayed but does not set the pose
    [InlineData(900, 1000, 1000)]
    [InlineData(int.MaxValue - 5, int.MinValue + 5, int.MinValue + 5)] // the sender's clock wrapped: still newer
    public void A_late_joiner_gets_the_pose_of_the_newest_state(int firstTime, int secondTime, int expectedTime)
    {
        var (host, wire) = RoomOfTwo();
        host.Received(1, State(100001, new Vector3(firstTime % 1000, 0, 0), firstTime), 1);
        host.Received(1, State(100001, new Vector3(secondTime % 1000, 0, 0), secondTime), 1);
        Assert.Equal(2, wire.CountTo(2, ServerOp.State));

        host.Connected(3, 0);
        host.Received(3, Hello(), 0);
        host.Received(3, JoinOrCreate, 0);
        var sent = wire.Sent.Last(s => s.Peer == 3 && s.Data[0] == (byte)ServerOp.Instantiate).Data;
        var r = new NetReader(sent);
        r.U8(); r.I32(); r.I32(); r.Str(NetLimits.MaxPrefabNameBytes);
        Assert.Equal(expectedTime % 1000, r.Vec3().X);
    }

    [Fact]
    public void Room_buffers_and_tables_stay_bounded()
    {
        var (host, wire) = RoomOfTwo();
        long t = 0;
        for (int i = 0; i < NetLimits.MaxBufferedCallsPerRoom + 100; i++) host.Received(1, Rpc(5, RpcTarget.AllBufferedViaServer, "OnPickUp", i), t += 20);
        for (int i = 0; i < NetLimits.MaxPropertiesPerPlayer + 10; i++) host.Received(2, Props(1, "k" + i, i), t += 20);
        for (int i = 2; i < NetLimits.MaxObjectsPerPlayer + 10; i++) host.Received(1, Instantiate(100000 + i), t += 20);
        Assert.Empty(wire.Dropped);

        host.Connected(3, t);
        host.Received(3, Hello(), t);
        host.Received(3, JoinOrCreate, t);
        Assert.Equal(NetLimits.MaxBufferedCallsPerRoom, wire.CountTo(3, ServerOp.Rpc));
        Assert.Equal(NetLimits.MaxObjectsPerPlayer, wire.CountTo(3, ServerOp.Instantiate));
        var joined = wire.Sent.Single(s => s.Peer == 3 && s.Data[0] == (byte)ServerOp.JoinedRoom).Data;
        Assert.True(joined.Length < 4000);
    }

    [Fact]
    public void A_flooding_peer_is_dropped()
    {
        var (host, wire) = RoomOfTwo();
        for (int i = 0; i < NetLimits.MessageBurst + 50; i++) host.Received(2, Rpc(5, RpcTarget.Others, "Chat", "spam"), 1000);
        Assert.Contains(2, wire.Dropped);
        Assert.Equal(1, host.PlayerCount);
    }

    [Fact]
    public void A_real_server_under_attack_keeps_serving_and_loses_nothing()
    {
        using var world = new NetWorld();
        var a = world.Join();
        var b = world.Join();
        var attackers = Enumerable.Range(0, 4).Select(_ => RawPeer.Connect(world.Port)).ToList();
        var rng = new Random(3);
        try
        {
            attackers[1].Hello("test_v1");
            attackers[1].Send(w => w.U8((byte)ClientOp.JoinRandom));
            attackers[2].Hello("test_v1");
            for (int i = 0; i < 100; i++)
            {
                a.SceneView.RPC("Chat", RpcTarget.AllViaServer, $"a{i}");
                b.SceneView.RPC("Chat", RpcTarget.AllViaServer, $"b{i}");
                var junk = new byte[rng.Next(1, 300)];
                rng.NextBytes(junk);
                attackers[0].SendRaw(junk, LiteNetLib.DeliveryMethod.Unreliable);
                attackers[1].Send(w => { w.U8((byte)ClientOp.Rpc); w.I32(5); w.U8(4); w.Str("Chat", 64); w.U8(1); w.U8((byte)ValueTag.String); w.U16(60_000); });
                attackers[2].Send(w => { w.U8((byte)ClientOp.SetProperties); w.I32(1); w.U8(200); });
                for (int k = 0; k < 30; k++) attackers[3].SendRaw(new byte[] { (byte)ClientOp.Hello }, LiteNetLib.DeliveryMethod.Unreliable);
                world.Step();
            }
            world.Until(() => a.SceneProbe.Count("Chat") == 200 && b.SceneProbe.Count("Chat") == 200, "every well-behaved call arrives");
            foreach (var who in new[] { "a", "b" })
            {
                var order = a.SceneProbe.Calls.Where(c => c.Arg.StartsWith(who)).Select(c => c.Arg).ToList();
                Assert.Equal(Enumerable.Range(0, 100).Select(i => who + i), order);
                Assert.Equal(order, b.SceneProbe.Calls.Where(c => c.Arg.StartsWith(who)).Select(c => c.Arg));
            }
            Assert.Equal(2, world.Server.Counters().Players);
            // The attackers' own sockets flush on their own clock: wait for the last of them.
            world.Until(() => world.Server.Counters().PeersDropped >= 3, "the attackers are dropped");
            var fresh = world.Join();
            Assert.Equal(a.Net.CurrentRoom!.Name, fresh.Net.CurrentRoom!.Name);
        }
        finally { foreach (var p in attackers) p.Dispose(); }
    }
}
