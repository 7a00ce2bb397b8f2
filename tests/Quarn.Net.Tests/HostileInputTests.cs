/*
 * Drives the room logic with malformed, forged, oversized and excessive messages, and checks that
 * bad senders are dropped or ignored while the room goes on for everyone else. Most tests call a
 * RoomHost directly: messages go in through Received with a time the test chooses, and what comes
 * out lands in Wire, whose lists the assertions read. The builders make the bytes, Seat admits a
 * peer before it joins, and RoomOfTwo gives the usual start of two players and one car. The last
 * two tests run a real server through NetWorld, with RawPeer sending bytes that a normal client
 * would not.
 */
using System.Numerics;
using Quarn.Net;

namespace Quarn.Net.Tests;

/// <summary>The room logic against peers that send anything at all.</summary>
public class HostileInputTests
{
    /// <summary>Records what the room logic sends, decoded just enough to check it.</summary>
    private sealed class Wire : IRoomTransport
    {
        /// <summary>
        /// ToArray in Send is needed because a span is only valid during the call, while the tests
        /// read the bytes later. Messages to all peers share this one list in send order, which is
        /// what lets Last find the newest.
        /// </summary>
        public readonly List<(int Peer, byte[] Data)> Sent = new();
        /// <summary>
        /// Keyed by peer, so a second drop of the same peer overwrites the reason and Count gives
        /// distinct peers, not calls. Tests use the mere presence of a key as "was dropped".
        /// </summary>
        public readonly Dictionary<int, RefusalReason?> Dropped = new();
        public void Send(int peerId, ReadOnlySpan<byte> message, NetDelivery delivery) => Sent.Add((peerId, message.ToArray()));
        public void Drop(int peerId, RefusalReason? reason) => Dropped[peerId] = reason;
        public int CountTo(int peer, NetOp op) => Sent.Count(s => s.Peer == peer && s.Data[0] == (byte)op);
        /// <summary>
        /// Decodes the newest message of kind T sent to this peer. It throws if there was none, so
        /// a missing message fails the test by itself.
        /// </summary>
        public T Last<T>(int peer) where T : struct, INetMessage<T>
        {
            var data = Sent.Last(s => s.Peer == peer && s.Data[0] == (byte)T.Op).Data;
            var r = new NetReader(data);
            // Steps over the leading kind byte, already matched above, because Decode starts at
            // the body.
            r.U8();
            return NetMessage.Decode<T>(ref r);
        }
    }

    /// <summary>
    /// Builds raw bytes field by field, for messages the typed overload below would not produce.
    /// </summary>
    internal static byte[] Msg(Action<NetWriter> build) { var w = new NetWriter(); build(w); return w.ToArray(); }
    internal static byte[] Msg<T>(T m) where T : struct, INetMessage<T> => new NetWriter().Encode(m).ToArray();
    internal static HelloMessage Hello(string version = "v", ulong token = 0) => new(NetLimits.ProtocolVersion, version, "n", false, token);
    /// <summary>
    /// One shared room name with JoinIfExists: the first peer to send this opens the room and later
    /// ones enter the same room, up to seven.
    /// </summary>
    private static readonly byte[] JoinOrCreate = Msg(new CreateRoomMessage("arena", 7, true, JoinIfExists: true));
    private static byte[] Rpc(int view, RpcTarget t, string method, params object?[] args) => Msg(new RpcMessage(0, view, t, method, args));
    private static byte[] Instantiate(int view) => Msg(new InstantiateMessage(0, view, "Car", Vector3.One, Quaternion.Identity, 0, []));
    /// <summary>
    /// Writes a state message with a single object: Begin returns a position that Finish needs
    /// afterwards, together with the object count of 1.
    /// </summary>
    private static byte[] State(int view, Vector3 pos, int time = 0, Vector3 velocity = default) => Msg(w =>
    {
        int at = StateMessage.Begin(w, 0, time);
        new ObjectState(view, pos, Quaternion.Identity, velocity).Write(w);
        StateMessage.Finish(w, at, 1);
    });
    private static byte[] Props(int target, string key, object? value) => Msg(new PropertiesMessage(target, 0, [new PropertyEntry(key, value)]));

    /// <summary>
    /// Admit must come first, since the join request is only meaningful from a peer the host
    /// already knows.
    /// </summary>
    private static void Seat(RoomHost host, int peer, long now = 0)
    {
        host.Admit(peer, Hello(), now);
        host.Received(peer, JoinOrCreate, now);
    }

    /// <summary>
    /// Order matters: peer 1 is seated first and so becomes actor 1 and master, peer 2 becomes
    /// actor 2. The car's view id 100001 lies in actor 1's range. Tests rely on all of these
    /// numbers.
    /// </summary>
    private static (RoomHost Host, Wire Wire) RoomOfTwo()
    {
        var wire = new Wire();
        var host = new RoomHost(wire);
        Seat(host, 1);
        Seat(host, 2);
        host.Received(1, Instantiate(100001), 0);
        return (host, wire);
    }

    /// <summary>Peer 1 talks to peer 2; true when it arrived.</summary>
    private static bool StillRelays(RoomHost host, Wire wire, int n)
    {
        // Compares counts before and after, so earlier traffic does not matter, and requires
        // exactly one new copy. It also fails if either resident was ever dropped, even when the
        // line got through.
        var before = wire.CountTo(2, NetOp.Rpc);
        host.Received(1, Rpc(5, RpcTarget.Others, "Chat", $"line {n}"), n);
        return wire.CountTo(2, NetOp.Rpc) == before + 1 && !wire.Dropped.ContainsKey(1) && !wire.Dropped.ContainsKey(2);
    }

    /// <summary>
    /// Each round brings a new peer that sends one bad message and leaves. Even rounds seat it
    /// first, so random bytes and flipped bits (cases 0 and 2) come from inside the room, while
    /// truncated and oversized messages (1 and 3) come from a peer with no seat.
    /// </summary>
    [Fact]
    public void Random_and_truncated_messages_drop_the_sender_and_never_hurt_the_room()
    {
        var (host, wire) = RoomOfTwo();
        // A fixed seed repeats the same bytes on each run, so the round number in a failure is
        // enough to reproduce it.
        var rng = new Random(7);
        var valid = new[]
        {
            JoinOrCreate, Rpc(5, RpcTarget.AllBuffered, "OnPickUp", 3), Rpc(5, RpcTarget.All, "Chat", "hi", 1.5f, true, Vector3.One, Quaternion.Identity),
            Instantiate(300001), State(300001, Vector3.One), Props(1, "Score", 4), Msg(new NicknameMessage(0, "x")),
            Msg(new DestroyMessage(300001)), Msg(new LeaveRoomMessage()), Msg(new JoinRandomMessage()),
        };
        // Counting up from 100 keeps these peers apart from residents 1 and 2, whose entries in
        // Dropped must stay absent.
        int peer = 100;
        for (int round = 0; round < 3000; round++)
        {
            peer++;
            host.Admit(peer, Hello(), round);
            if (round % 2 == 0) host.Received(peer, JoinOrCreate, round);
            byte[] bad;
            switch (round % 4)
            {
                // The length runs from 0 to 63, so empty messages are covered too.
                case 0: bad = new byte[rng.Next(0, 64)]; rng.NextBytes(bad); break;
                // The cut is shorter than the whole message, from nothing up to all but its last
                // byte.
                case 1: { var v = valid[rng.Next(valid.Length)]; bad = v[..rng.Next(0, v.Length)]; break; }
                // Flips one bit in a clone; without the clone the damage would pile up in the
                // shared samples. The result may still be a valid message, so a drop is not
                // certain here.
                case 2: { var v = (byte[])valid[rng.Next(valid.Length)].Clone(); v[rng.Next(v.Length)] ^= (byte)(1 << rng.Next(8)); bad = v; break; }
                // Longer than a client may send, with a real kind in the first byte so that the
                // kind alone does not give it away.
                default: bad = new byte[rng.Next(NetLimits.MaxClientMessageBytes + 1, 70_000)]; rng.NextBytes(bad); bad[0] = (byte)NetOp.Rpc; break;
            }
            host.Received(peer, bad, round); // must not throw, whatever it is
            // Gives the seat back. The room takes seven and two are resident, so without this the
            // intruders would fill it after five joins and later ones would no longer test it from
            // inside.
            host.Disconnected(peer, lost: false, round);
            if (round % 100 == 0) Assert.True(StillRelays(host, wire, round), $"round {round}");
        }
        Assert.True(StillRelays(host, wire, 99_999));
        // A lower bound, not an exact count, because some altered messages are still legal and an
        // unseated peer's message may be judged differently.
        Assert.True(wire.Dropped.Count > 1000);
        Assert.Equal(2, host.PlayerCount);
    }

    [Theory]
    [InlineData("string over the limit")]
    [InlineData("bad utf-8")]
    [InlineData("unknown value tag")]
    [InlineData("trailing bytes")]
    [InlineData("non-finite position")]
    [InlineData("a kind only the server sends")]
    [InlineData("NaN in a remote-call argument")]
    [InlineData("infinity in a property value")]
    [InlineData("NaN in instantiation data")]
    [InlineData("object placed out of the world")]
    public void A_message_that_breaks_the_format_drops_its_sender(string fault)
    {
        var wire = new Wire();
        var host = new RoomHost(wire);
        Seat(host, 9);
        // Each case breaks one thing only. The long string really carries the bytes it declares,
        // so only its length is wrong; 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot
        // continue; and 3e38 in the last case is a finite float, so it tests the range of a
        // position and not the check for NaN.
        byte[] bad = fault switch
        {
            // The writer clips strings and refuses NaN, so these are built by hand.
            "string over the limit" => Msg(w => { w.U8((byte)NetOp.Rpc); w.I32(0); w.I32(5); w.U8(0); w.Str("Chat", 64); w.U8(1); w.U8((byte)ValueTag.String); w.U16(NetLimits.MaxStringValueBytes + 1); w.Bytes(new byte[NetLimits.MaxStringValueBytes + 1]); }),
            "bad utf-8" => Msg(w => { w.U8((byte)NetOp.Nickname); w.I32(0); w.U16(2); w.U8(0xC3); w.U8(0x28); }),
            "unknown value tag" => Msg(w => { w.U8((byte)NetOp.Rpc); w.I32(0); w.I32(5); w.U8(0); w.Str("Chat", 64); w.U8(1); w.U8(99); }),
            "trailing bytes" => [.. Msg(new JoinRandomMessage()), 0],
            "non-finite position" => State(5, new Vector3(float.NaN, 0, 0)),
            "a kind only the server sends" => Msg(new WelcomeMessage()),
            "NaN in a remote-call argument" => Msg(w => { w.U8((byte)NetOp.Rpc); w.I32(0); w.I32(5); w.U8(0); w.Str("Chat", 64); w.U8(1); w.U8((byte)ValueTag.Float); w.F32(float.NaN); }),
            "infinity in a property value" => Msg(w => { w.U8((byte)NetOp.Properties); w.I32(1); w.I32(0); w.U8(1); w.Str("Score", 32); w.U8((byte)ValueTag.Double); w.F64(double.PositiveInfinity); }),
            "NaN in instantiation data" => Msg(w => { w.U8((byte)NetOp.Instantiate); w.I32(0); w.I32(100001); w.Str("Car", 96); w.Vec3(Vector3.One); w.Quat(Quaternion.Identity); w.U8(0); w.U8(1); w.U8((byte)ValueTag.Vector3); w.Vec3(new Vector3(0, float.NaN, 0)); }),
            _ => Msg(w => { w.U8((byte)NetOp.Instantiate); w.I32(0); w.I32(100001); w.Str("Car", 96); w.Vec3(new Vector3(3e38f, 0, 0)); w.Quat(Quaternion.Identity); w.U8(0); w.U8(0); }),
        };
        host.Received(9, bad, 1);
        Assert.Equal(RefusalReason.Malformed, wire.Dropped[9]);
        // The sender was the only player, so zero shows that the drop also took its seat.
        Assert.Equal(0, host.PlayerCount);
    }

    /// <summary>
    /// An implausible pose is discarded without punishing the sender. The plausible state that
    /// follows must be relayed, and a late joiner's copy of the car must stand at that pose, which
    /// shows the bad one was not stored either.
    /// </summary>
    [Theory]
    [InlineData(1e6f, 0f, "a velocity of a million metres a second")]
    [InlineData(0f, 3e38f, "a position at the edge of the floats")]
    [InlineData(1e15f, 0f, "a velocity that turns a receiver's physics to NaN")]
    public void An_implausible_pose_is_never_relayed_nor_kept(float speed, float x, string what)
    {
        var (host, wire) = RoomOfTwo();
        host.Received(1, State(100001, new Vector3(x, 1, 0), 10, new Vector3(speed, 0, 0)), 1);
        Assert.True(wire.CountTo(2, NetOp.State) == 0, what);
        Assert.Empty(wire.Dropped); // a glitch of the sender's physics is not an offence
        host.Received(1, State(100001, new Vector3(5, 1, 0), 20, new Vector3(30, 0, 0)), 2);
        Assert.Equal(1, wire.CountTo(2, NetOp.State));
        Seat(host, 3);
        Assert.Equal(new Vector3(5, 1, 0), wire.Last<InstantiateMessage>(3).Position);
    }

    [Fact]
    public void Forged_ownership_is_refused_and_the_true_sender_is_stamped()
    {
        var (host, wire) = RoomOfTwo();
        // Peer 2 (actor 2) tries to move, destroy and claim actor 1's car.
        wire.Sent.Clear();
        host.Received(2, State(100001, new Vector3(50, 50, 50)), 1);
        host.Received(2, State(5, new Vector3(50, 50, 50)), 1); // a scene object: the master's (actor 1) to move
        host.Received(2, Msg(new DestroyMessage(100001)), 1);
        Assert.Equal(0, wire.CountTo(1, NetOp.State) + wire.CountTo(1, NetOp.Destroy));
        Assert.DoesNotContain(2, wire.Dropped); // a stale state after a hand-over is not an offence
        host.Received(1, State(5, Vector3.One), 2);
        Assert.Equal(1, wire.CountTo(2, NetOp.State)); // the master's own move passes
        // Unlike the stale moves above, claiming an id from another actor's range does cost the
        // sender its seat.
        host.Received(2, Instantiate(100002), 1); // a view id of actor 1's range
        Assert.Contains(2, wire.Dropped);

        // The relay names the real sender whatever the message claims.
        var (host2, wire2) = RoomOfTwo();
        host2.Received(2, Rpc(5, RpcTarget.Others, "Chat", "hi"), 1);
        Assert.Equal(2, wire2.Last<RpcMessage>(1).Sender);
    }

    /// <summary>
    /// X is the time modulo 1000, so the late joiner's pose tells which state was kept: 1000 then
    /// 900 must give 0, not 900. In the wrapped case the second time is 11 ticks after the first in
    /// 32-bit arithmetic, although it is the smaller number, and X must be -643 rather than 642.
    /// </summary>
    [Theory]
    [InlineData(1000, 900, 1000)]                     // an overtaken state is relayed but does not set the pose
    [InlineData(900, 1000, 1000)]
    [InlineData(int.MaxValue - 5, int.MinValue + 5, int.MinValue + 5)] // the sender's clock wrapped: still newer
    public void A_late_joiner_gets_the_pose_of_the_newest_state(int firstTime, int secondTime, int expectedTime)
    {
        var (host, wire) = RoomOfTwo();
        host.Received(1, State(100001, new Vector3(firstTime % 1000, 0, 0), firstTime), 1);
        host.Received(1, State(100001, new Vector3(secondTime % 1000, 0, 0), secondTime), 1);
        Assert.Equal(2, wire.CountTo(2, NetOp.State));

        Seat(host, 3);
        Assert.Equal(expectedTime % 1000, wire.Last<InstantiateMessage>(3).Position.X);
    }

    [Fact]
    public void Room_buffers_and_tables_stay_bounded()
    {
        var (host, wire) = RoomOfTwo();
        // Time moves on by 20 for each message, so this volume does not count as flooding and only
        // the table limits are tested.
        long t = 0;
        for (int i = 0; i < NetLimits.MaxBufferedCallsPerRoom + 100; i++) host.Received(1, Rpc(5, RpcTarget.AllBufferedViaServer, "OnPickUp", i), t += 20);
        for (int i = 0; i < NetLimits.MaxPropertiesPerPlayer + 10; i++) host.Received(2, Props(1, "k" + i, i), t += 20);
        // Starts at 2 because the car from RoomOfTwo already holds 100001 and counts towards the
        // limit.
        for (int i = 2; i < NetLimits.MaxObjectsPerPlayer + 10; i++) host.Received(1, Instantiate(100000 + i), t += 20);
        // Going over a table limit drops the excess, not the sender.
        Assert.Empty(wire.Dropped);

        // What a newcomer is sent shows what the room has kept, so the limits can be checked
        // without looking inside the host.
        Seat(host, 3, t);
        Assert.Equal(NetLimits.MaxBufferedCallsPerRoom, wire.CountTo(3, NetOp.Rpc));
        Assert.Equal(NetLimits.MaxObjectsPerPlayer, wire.CountTo(3, NetOp.Instantiate));
        var joined = wire.Sent.Single(s => s.Peer == 3 && s.Data[0] == (byte)NetOp.JoinedRoom).Data;
        Assert.True(joined.Length < 4000);
    }

    [Fact]
    public void Others_cannot_crowd_out_the_owners_keys_and_a_refused_writer_is_put_right()
    {
        var (host, wire) = RoomOfTwo();
        long t = 0;
        for (int i = 0; i < NetLimits.MaxPropertiesPerPlayer + 10; i++) host.Received(2, Props(1, "junk" + i, i), t += 20);
        // Only a few keys of others fit; each refused one is sent back unset, to the writer alone.
        var relayedToOwner = wire.Sent.Where(x => x.Peer == 1 && x.Data[0] == (byte)NetOp.Properties).Count();
        Assert.Equal(NetLimits.MaxForeignPropertiesPerPlayer, relayedToOwner);
        var correction = wire.Last<PropertiesMessage>(2);
        Assert.Equal((1, 0), (correction.Target, correction.Sender));
        // The last key written has index limit + 9, well past the quota. A null value unsets it in
        // the writer's copy, and sender 0 marks the correction as coming from no player.
        Assert.Equal(new PropertyEntry("junk" + (NetLimits.MaxPropertiesPerPlayer + 9), null), Assert.Single(correction.Entries));

        // The owner's own new key still goes through, and so do writes to keys already there.
        host.Received(1, Props(1, "Score", 10), t += 20);
        Assert.Equal(new PropertyEntry("Score", 10), Assert.Single(wire.Last<PropertiesMessage>(2).Entries));
        // junk0 was the first foreign key accepted, so this is an overwrite that needs no new
        // slot.
        host.Received(2, Props(1, "junk0", 99), t += 20);
        Assert.Equal(new PropertyEntry("junk0", 99), Assert.Single(wire.Last<PropertiesMessage>(1).Entries));
        Assert.Empty(wire.Dropped);
    }

    /// <summary>
    /// Each peer brings its own version and opens a room alone, so its leaving must remove both.
    /// Otherwise anyone could grow the tables by inventing version names.
    /// </summary>
    [Fact]
    public void A_game_version_with_no_room_left_is_forgotten()
    {
        var wire = new Wire();
        var host = new RoomHost(wire);
        for (int i = 0; i < 500; i++)
        {
            host.Admit(i, Hello($"v{i}"), i);
            host.Received(i, Msg(new CreateRoomMessage("", 7, true, false)), i);
            host.Disconnected(i, lost: false, i);
        }
        Assert.Equal(0, host.VersionCount);
        Assert.Equal(0, host.RoomCount);
    }

    [Fact]
    public void Automatic_room_names_cannot_be_taken_by_a_chosen_one()
    {
        var wire = new Wire();
        var host = new RoomHost(wire, roomNamePrefix: "r0-");
        host.Admit(1, Hello(), 0);
        host.Received(1, Msg(new CreateRoomMessage("#r0-1", 7, true, JoinIfExists: true)), 0);
        // The name has the form of an automatic one ("#", the prefix, a number), so it is refused
        // even though no such room exists yet.
        Assert.Equal(NetErrorCode.InvalidOperation, wire.Last<OperationFailedMessage>(1).Code);

        host.Admit(2, Hello(), 0);
        host.Received(2, Msg(new CreateRoomMessage("", 7, true, false)), 0);
        var named = wire.Last<JoinedRoomMessage>(2).Room;
        // The refused attempt did not use up number 1.
        Assert.Equal("#r0-1", named);

        // A friend given that name joins the player's room, not another.
        host.Received(1, Msg(new CreateRoomMessage(named, 7, true, JoinIfExists: true)), 0);
        var joined = wire.Last<JoinedRoomMessage>(1);
        Assert.Equal((named, 2), (joined.Room, joined.Players.Length));
    }

    [Theory]
    [InlineData(4, NetLimits.MessageBurst + 50)]   // many small messages
    [InlineData(1900, 100)]                          // few messages, but more bytes than the budget
    public void A_flooding_peer_is_dropped(int chatBytes, int messages)
    {
        var (host, wire) = RoomOfTwo();
        var line = new string('x', Math.Min(chatBytes, NetLimits.MaxStringValueBytes));
        // A single string cannot exceed the limit, so a larger load is spread over several full
        // strings. For 4 bytes the division may give 0, hence the minimum of one argument.
        var args = Enumerable.Repeat<object?>(line, Math.Max(1, chatBytes / NetLimits.MaxStringValueBytes)).ToArray();
        // The clock stands still at 1000, so the sender earns no new allowance between messages.
        for (int i = 0; i < messages; i++) host.Received(2, Rpc(5, RpcTarget.Others, "Chat", args), 1000);
        Assert.Equal(RefusalReason.Flooding, wire.Dropped[2]);
        Assert.Equal(1, host.PlayerCount);
    }

    [Fact]
    public void A_message_longer_than_the_protocol_allows_is_never_put_together_and_the_longest_legal_one_is()
    {
        using var world = new NetWorld();
        using var sender = RawPeer.Connect(world.Port);
        using var receiver = RawPeer.Connect(world.Port);
        foreach (var p in new[] { sender, receiver })
        {
            p.SendRaw(Msg(new CreateRoomMessage("pieces", 7, true, JoinIfExists: true)));
            world.Until(() => p.Count(NetOp.JoinedRoom) == 1, "the peer takes a seat");
        }
        // Three full chat lines and thirteen numbers: near the limit, several datagrams on a fresh path.
        var args = Enumerable.Repeat<object?>(new string('x', NetLimits.MaxStringValueBytes), 3).Concat(Enumerable.Range(0, 13).Select(i => (object?)i)).ToArray();
        var longest = Msg(new RpcMessage(0, TestClient.SceneViewId, RpcTarget.Others, "Chat", args));
        // Guards the test's own premise: if the limits change so that this message is no longer
        // long yet legal, it fails here and not at a confusing timeout.
        Assert.InRange(longest.Length, 3 * NetLimits.MaxStringValueBytes, NetLimits.MaxClientMessageBytes);

        // 60 KB in one reliable message: its pieces are thrown away as they come, not kept and
        // put together, so the room never sees it (it would drop the sender for it).
        sender.SendRaw(new byte[60_000]);
        sender.SendRaw(longest);
        // This world has no game clients, so waiting only sleeps while the server works.
        world.Until(() => receiver.Count(NetOp.Rpc) == 1, "the legal message after the long one is relayed", seconds: 10);
        Assert.False(sender.Disconnected);
        Assert.Equal(0, world.Server.Counters().PeersDropped);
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
            // Asks for a seat, so that this attacker's broken calls can come from a player and not
            // just from a connected stranger.
            attackers[1].Send(w => w.U8((byte)NetOp.JoinRandom));
            for (int i = 0; i < 100; i++)
            {
                // AllViaServer also returns the call to its sender by way of the server, so each
                // client should see 100 + 100 = 200 calls.
                a.SceneView.RPC("Chat", RpcTarget.AllViaServer, $"a{i}");
                b.SceneView.RPC("Chat", RpcTarget.AllViaServer, $"b{i}");
                var junk = new byte[rng.Next(1, 300)];
                rng.NextBytes(junk);
                attackers[0].SendRaw(junk, LiteNetLib.DeliveryMethod.Unreliable);
                // Declares a string of 60,000 bytes and then ends, so a reader that believed the
                // length would run past the message.
                attackers[1].Send(w => { w.U8((byte)NetOp.Rpc); w.I32(0); w.I32(5); w.U8(4); w.Str("Chat", 64); w.U8(1); w.U8((byte)ValueTag.String); w.U16(60_000); });
                // The same trick with a count: 200 entries announced, none present.
                attackers[2].Send(w => { w.U8((byte)NetOp.Properties); w.I32(1); w.I32(0); w.U8(200); });
                for (int k = 0; k < 30; k++) attackers[3].SendRaw(new byte[] { (byte)NetOp.Welcome }, LiteNetLib.DeliveryMethod.Unreliable);
                world.Step();
            }
            world.Until(() => a.SceneProbe.Count("Chat") == 200 && b.SceneProbe.Count("Chat") == 200, "every well-behaved call arrives");
            foreach (var who in new[] { "a", "b" })
            {
                // Order is checked for each sender separately, because how the two streams
                // interleave is not fixed. Both clients must see the same complete sequence from 0
                // to 99.
                var order = a.SceneProbe.Calls.Where(c => c.Arg.StartsWith(who)).Select(c => c.Arg).ToList();
                Assert.Equal(Enumerable.Range(0, 100).Select(i => who + i), order);
                Assert.Equal(order, b.SceneProbe.Calls.Where(c => c.Arg.StartsWith(who)).Select(c => c.Arg));
            }
            Assert.Equal(2, world.Server.Counters().Players);
            // The attackers' own sockets flush on their own clock: wait for the last of them.
            world.Until(() => world.Server.Counters().PeersDropped >= 3, "the attackers are dropped");
            // A newcomer must land in the same room as the first two, which shows that the room is
            // still open to joins after the attack.
            var fresh = world.Join();
            Assert.Equal(a.Net.CurrentRoom!.Name, fresh.Net.CurrentRoom!.Name);
        }
        finally { foreach (var p in attackers) p.Dispose(); }
    }
}
