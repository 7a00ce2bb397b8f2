/*
 * Plays several clients against one server and checks that they agree on a room's calls,
 * properties, nicknames and objects, and on who is still seated. Each test builds its own
 * NetWorld, joins clients in a fixed order, acts on one of them and lets world.Until or
 * world.Steps run the traffic before it compares what the clients recorded. The join order
 * matters: the first client becomes actor 1 and master, and the literals in the assertions rest on
 * that. RoomPlayTests covers play, departures and refused input, while RejoinTests covers a link
 * that drops, with the seat still held or already given up.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Net;
using Quarn.Engine.Physics;

namespace Quarn.Net.Tests;

/// <summary>
/// Actor numbers follow the order of the Join calls, so a, b and c are 1, 2 and 3, and
/// PlayerList[0] is a on whichever client reads it. Swapping two joins changes the senders, view
/// ids and master that the assertions expect.
/// </summary>
public class RoomPlayTests
{
    /// <summary>
    /// Sends one call to each of four targets and works out who must run it. With a as master, a
    /// runs now, via, others and Score (4), b runs now, via and others (3), and c runs now and via
    /// (2), since Others leaves out the sender.
    /// </summary>
    [Fact]
    public void Remote_calls_reach_the_right_clients_with_the_true_sender()
    {
        using var world = new NetWorld();
        var a = world.Join(nick: "Racer");
        var b = world.Join();
        var c = world.Join();

        a.SceneView.RPC("Chat", RpcTarget.All, "now");
        Assert.Equal(("Chat", "now", 1), Assert.Single(a.SceneProbe.Calls)); // the sender runs it at once
        b.SceneView.RPC("Chat", RpcTarget.AllViaServer, "via");
        Assert.Empty(b.SceneProbe.Calls); // via the server: the sender waits its turn
        c.SceneView.RPC("Chat", RpcTarget.Others, "others");
        a.SceneView.RPC("Score", RpcTarget.MasterClient);

        world.Until(() => a.SceneProbe.Calls.Count == 4 && b.SceneProbe.Calls.Count == 3 && c.SceneProbe.Calls.Count == 2, "every call arrives");
        // The counts are already right here. The extra steps give a duplicate or wrongly routed
        // call time to arrive and spoil the exact comparisons below.
        world.Steps(10);
        // Calls of different senders come in the server's order, the same on every client.
        Assert.Equal(new[] { ("Chat", "now", 1), ("Chat", "others", 3), ("Chat", "via", 2) }.OrderBy(x => x.Item3), b.SceneProbe.Calls.OrderBy(x => x.Sender));
        Assert.Equal(new[] { ("Chat", "now", 1), ("Chat", "via", 2) }.OrderBy(x => x.Item3), c.SceneProbe.Calls.OrderBy(x => x.Sender));
        // The two comparisons above sort by sender and so ignore order. This one does not: once
        // b's extra call is taken out, b and c must have run the rest in the same sequence.
        Assert.Equal(c.SceneProbe.Calls, b.SceneProbe.Calls.Where(x => x.Arg != "others"));
        Assert.Contains(("Chat", "via", 2), a.SceneProbe.Calls);
        Assert.Equal(1, a.SceneProbe.Count("Score"));
        Assert.Equal(0, b.SceneProbe.Count("Score") + c.SceneProbe.Count("Score"));
    }

    /// <summary>
    /// The unmarked call goes out before a marked one from the same sender, so the arrival of Chat
    /// shows that the earlier call has had its turn. Without that second call, a count of zero
    /// could just mean that nothing had arrived yet.
    /// </summary>
    [Fact]
    public void A_method_without_the_remote_call_mark_is_never_run()
    {
        using var world = new NetWorld();
        var a = world.Join();
        var b = world.Join();
        a.SceneView.RPC("Secret", RpcTarget.AllViaServer, "x");
        a.SceneView.RPC("Chat", RpcTarget.AllViaServer, "after");
        world.Until(() => b.SceneProbe.Count("Chat") == 1, "the marked call arrives");
        Assert.Equal(0, b.SceneProbe.Count("Secret") + a.SceneProbe.Count("Secret"));
        // The refusal must also leave the method's name in the receiver's log, so a forgotten mark
        // can be found.
        Assert.True(b.App.Log.Contains("Secret"));
    }

    [Fact]
    public void Buffered_calls_reach_a_late_joiner_once_and_go_when_their_sender_leaves()
    {
        using var world = new NetWorld();
        var a = world.Join();
        var b = world.Join();
        a.SceneView.RPC("OnPickUp", RpcTarget.AllBufferedViaServer, 100001);
        b.SceneView.RPC("OnPickUp", RpcTarget.AllBufferedViaServer, 200001);
        // An unbuffered call among the buffered ones: the late joiner's list is compared whole
        // below, so a replay of this one would fail the test.
        a.SceneView.RPC("Chat", RpcTarget.AllViaServer, "not kept");
        world.Until(() => a.SceneProbe.Calls.Count == 3 && b.SceneProbe.Calls.Count == 3, "the calls arrive");

        var late = world.Join();
        // Time for the replay to arrive, and for a second copy to show itself if one were sent.
        world.Steps(15);
        // Once each, in the order the room saw them.
        Assert.Equal(a.SceneProbe.Calls.Where(x => x.Method == "OnPickUp"), late.SceneProbe.Calls);
        Assert.Equal(new[] { ("OnPickUp", "100001", 1), ("OnPickUp", "200001", 2) }, late.SceneProbe.Calls.OrderBy(x => x.Sender));

        a.Net.Disconnect();
        // The two left are b and the late joiner. The next client must join only after a's
        // departure has been handled, or it could still be sent a's buffered call.
        world.Until(() => b.Net.PlayerList.Length == 2, "the others see the sender leave");
        var later = world.Join();
        world.Steps(15);
        Assert.Equal(new[] { ("OnPickUp", "200001", 2) }, later.SceneProbe.Calls);
    }

    [Fact]
    public void Properties_written_by_any_client_show_at_once_and_reach_everyone()
    {
        using var world = new NetWorld();
        var a = world.Join();
        var b = world.Join();
        var c = world.Join();
        var aOnB = b.Net.PlayerList.Single(p => p.ActorNumber == 1);

        // b writes a's score: b sees it at once, the others after the relay.
        b.Net.SetCustomProperties(aOnB, new Dictionary<string, object?> { ["Score"] = 10 });
        Assert.Equal(10, aOnB.CustomProperties["Score"]);
        // GetValueOrDefault gives null while the key is missing, so the poll reads as not yet
        // instead of throwing.
        world.Until(() => a.Net.LocalPlayer.CustomProperties.GetValueOrDefault("Score") is 10
                          && c.Net.PlayerList[0].CustomProperties.GetValueOrDefault("Score") is 10, "everyone sees 10");
        // Each client reports the write once: the writer when it is made, the others when it arrives.
        world.Until(() => a.Recorder.Properties.Count == 1 && c.Recorder.Properties.Count == 1, "the write is reported");
        // The writer reported its change when it made it. These steps would bring out a second
        // report if the relayed write were counted again on b.
        world.Steps(10);
        Assert.All(world.Clients, x => Assert.Equal(new[] { "1 Score=10" }, x.Recorder.Properties));

        // Two writes in the same frame: every client ends on the same (server-ordered) last one.
        a.Net.SetCustomProperties(a.Net.LocalPlayer, new Dictionary<string, object?> { ["Score"] = 5 });
        c.Net.SetCustomProperties(c.Net.PlayerList[0], new Dictionary<string, object?> { ["Score"] = 7 });
        world.Steps(20);
        // Either 5 or 7 may win, depending on which write the server takes last. The test asks
        // only that a single value is left across the clients.
        var seen = world.Clients.Select(x => x.Net.PlayerList[0].CustomProperties["Score"]).Distinct().ToList();
        Assert.Single(seen);

        // A late joiner gets the table with the seat.
        var late = world.Join();
        // There is no wait after Join, so the properties have to be there by the time the client
        // counts as seated.
        Assert.Equal(seen[0], late.Net.PlayerList[0].CustomProperties["Score"]);
    }

    /// <summary>
    /// A write shows on the writer before the server has ruled on it, so refused keys must be taken
    /// back. b writes four keys more than the limit on a's player, and its view has to shrink to
    /// the limit.
    /// </summary>
    [Fact]
    public void A_writer_whose_new_keys_are_refused_ends_up_seeing_what_the_room_sees()
    {
        using var world = new NetWorld();
        var a = world.Join();
        var b = world.Join();
        var aOnB = b.Net.PlayerList.Single(p => p.ActorNumber == 1);
        for (int i = 0; i < NetLimits.MaxForeignPropertiesPerPlayer + 4; i++)
            b.Net.SetCustomProperties(aOnB, new Dictionary<string, object?> { ["k" + i] = i });
        world.Steps(20);
        world.Until(() => aOnB.CustomProperties.Count == NetLimits.MaxForeignPropertiesPerPlayer, "b's refused keys are put right");
        // An equal count could hide different keys, so the tables are compared pair by pair. They
        // are sorted because a dictionary promises no order.
        Assert.Equal(a.Net.LocalPlayer.CustomProperties.OrderBy(kv => kv.Key), aOnB.CustomProperties.OrderBy(kv => kv.Key));
        // a's own key still fits.
        a.Net.SetCustomProperties(a.Net.LocalPlayer, new Dictionary<string, object?> { ["Score"] = 3 });
        // The limit applies to keys written by others: a's table is already full of b's keys, yet
        // a can still add its own.
        world.Until(() => aOnB.CustomProperties.GetValueOrDefault("Score") is 3, "a's own key reaches b");
    }

    /// <summary>
    /// Covers two routes: a name set before joining is there as soon as b is seated, while a later
    /// change has to travel and is waited for.
    /// </summary>
    [Fact]
    public void Nicknames_reach_the_others()
    {
        using var world = new NetWorld();
        var a = world.Join(nick: "Early");
        var b = world.Join();
        Assert.Equal("Early", b.Net.PlayerList[0].NickName);
        a.Net.NickName = "Renamed";
        world.Until(() => b.Net.PlayerList[0].NickName == "Renamed", "the new nickname arrives");
    }

    [Fact]
    public void Instantiated_objects_reach_everyone_late_joiners_too_and_vanish_when_their_owner_leaves()
    {
        using var world = new NetWorld();
        var a = world.Join();
        var b = world.Join();
        // Network.Instantiate does not say which client is acting, so it is called inside a.With.
        var car = a.With(() => Network.Instantiate("Car", new Vector3(1, 2, 3), Quaternion.Identity, 0, new object?[] { "IO_E36", 7 }))!;
        var view = car.GetComponent<NetView>()!;
        Assert.True(view.IsMine);
        // The first object of actor 1 gets this id. Other tests use the same literal to find a's
        // car, so a change in numbering breaks them too.
        Assert.Equal(100001, view.ViewId);

        world.Until(() => b.Net.Find(view.ViewId) is not null, "b gets a copy");
        var copy = b.Net.Find(view.ViewId)!;
        Assert.False(copy.IsMine);
        Assert.Equal(1, copy.Owner!.ActorNumber);
        Assert.Equal(new object?[] { "IO_E36", 7 }, copy.InstantiationData);
        Assert.True(copy.GetComponent<Rigidbody>()!.IsKinematic); // driven by the network, not by physics

        var late = world.Join();
        world.Until(() => late.Net.Find(view.ViewId) is not null, "the late joiner gets the existing car");
        Assert.Equal("Car", late.Net.Find(view.ViewId)!.PrefabName);

        a.Net.Disconnect();
        world.Until(() => b.Net.Find(view.ViewId) is null && late.Net.Find(view.ViewId) is null, "the copies vanish");
        // The view is gone from Find already, but the game object's destruction is checked only
        // after one more step. The reference taken earlier is needed, as Find can no longer supply
        // it.
        world.Step();
        Assert.True(copy.GameObject.IsDestroyed);
        Assert.Contains("player-left 1", b.Recorder.Events);
        Assert.Contains("master 2", b.Recorder.Events);
        Assert.True(b.Net.IsMasterClient);
        Assert.True(b.SceneView.IsMine); // scene objects follow the master client
    }

    [Fact]
    public void A_game_that_shuts_down_leaves_its_room_at_once()
    {
        // A silent peer would stay seated for the whole ten-second timeout.
        using var world = new NetWorld(disconnectTimeoutMs: 10_000);
        var a = world.Join();
        var b = world.Join();
        a.App.Shutdown();
        // Three seconds is well short of the ten-second timeout, so the wait can succeed only if
        // the shutdown itself announces the departure.
        world.Until(() => b.Net.PlayerList.Length == 1, "the others see the player leave", seconds: 3);
    }

    [Fact]
    public void A_client_killed_without_goodbye_is_removed_after_the_timeout_and_its_held_seat()
    {
        // A silent peer costs the disconnect timeout plus the time its seat is held for a rejoin.
        // The hold is cut to half a second so that both fit in the six-second wait below.
        using var world = new NetWorld(configure: o => o.RejoinSeatMs = 500);
        var b = world.Join();
        using var raw = RawPeer.Connect(world.Port);
        raw.Send(w => { w.U8((byte)NetOp.JoinRandom); });
        world.Until(() => b.Net.PlayerList.Length == 2, "the raw peer takes a seat");
        raw.Kill();
        world.Until(() => b.Net.PlayerList.Length == 1, "the silent peer is dropped", seconds: 6);
        // b's list shows only what b was told; this checks that the server has let the seat go as
        // well.
        Assert.Equal(1, world.Server.Counters().Players);
    }

    [Fact]
    public void Every_object_of_an_owner_of_many_reaches_the_others()
    {
        // More objects than one state message carries: the states go in several datagrams.
        const int count = 25;
        using var world = new NetWorld();
        var a = world.Join();
        var b = world.Join();
        var cars = a.With(() => Enumerable.Range(0, count).Select(i => Network.Instantiate("Car", new Vector3(i, 0, 0), Quaternion.Identity)!).ToList());
        world.Until(() => cars.All(c => b.Net.Find(c.GetComponent<NetView>()!.ViewId) is not null), "b gets every copy");
        foreach (var (car, i) in cars.Select((c, i) => (c, i)))
        {
            // A kinematic body is not moved by gravity or collisions, so the car stays at the pose
            // set next.
            car.GetComponent<Rigidbody>()!.IsKinematic = true;
            car.Transform.Position = new Vector3(i, 5, 40);
        }
        // The cars were created at (i, 0, 0), about 40 m from the new pose, so the creation
        // message alone cannot satisfy this. Neighbours differ by 1 m in x, so a state applied to
        // the wrong copy fails the 1 cm limit too.
        world.Until(() => cars.All(c => Vector3.Distance(b.Net.Find(c.GetComponent<NetView>()!.ViewId)!.Transform.Position, c.Transform.Position) < 0.01f),
            "every copy comes to its owner's pose");
    }

    /// <summary>
    /// The values are absurd but finite: 3e38 still fits in a float, whose largest value is about
    /// 3.4e38. A check for NaN or infinity alone would let these cases through.
    /// </summary>
    [Theory]
    [InlineData(1e6f, 0f)]
    [InlineData(1e15f, 0f)]
    [InlineData(0f, 3e38f)]
    public void A_client_never_applies_a_pose_no_car_can_have(float speed, float x)
    {
        using var world = new NetWorld();
        var a = world.Join();
        var b = world.Join();
        var car = a.With(() => Network.Instantiate("Car", Vector3.Zero, Quaternion.Identity))!;
        car.GetComponent<Rigidbody>()!.IsKinematic = true;
        world.Until(() => b.Net.Find(100001) is not null, "b gets a copy");
        var copy = b.Net.Find(100001)!;

        // As if a server let it through: a state of a's car flung out of any plausible motion.
        var w = new NetWriter();
        // Begin returns a position that Finish needs, along with the number of states written
        // between them, here one.
        int at = StateMessage.Begin(w, 1, (int)(a.App.Clock.RealTime * 1000) + 50);
        new ObjectState(100001, new Vector3(x, 1, 0), Quaternion.Identity, new Vector3(speed, 0, 0)).Write(w);
        StateMessage.Finish(w, at, 1);
        // Read just before the message is handed straight to b. No frame runs in between, so a
        // changed count could come only from this message.
        int kept = copy.Snapshots.Count;
        ((IClientLinkHandler)b.Net).OnLinkMessage(w.Span);
        Assert.Equal(kept, copy.Snapshots.Count);
    }

    [Fact]
    public void Owned_objects_move_smoothly_on_the_other_clients()
    {
        using var world = new NetWorld();
        var a = world.Join();
        var b = world.Join();
        // Ten sends a second against thirty frames leaves about three frames per state, so the
        // copy has to fill in the motion between them.
        a.Net.SerializationRate = 10;
        var car = a.With(() => Network.Instantiate("Car", Vector3.Zero, Quaternion.Identity))!;
        var rb = car.GetComponent<Rigidbody>()!;
        world.Until(() => b.Net.Find(100001) is not null, "b gets a copy");
        var copy = b.Net.Find(100001)!.Transform;

        // The owner drives at 6 m/s along x; the copy must follow with no jump.
        const float speed = 6f;
        // States are stamped and played out on the real clock, so the frames keep to it here: the
        // owner's body moves 6 m/s of game time, which is then 6 m/s of real time too.
        var steps = new List<float>();
        var lastX = copy.Position.X;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 90; i++)
        {
            // Set again before each frame so that nothing in the physics can slow the car during
            // the run.
            rb.Velocity = new Vector3(speed, 0, 0);
            foreach (var c in world.Clients) c.Frame();
            // Deadlines are counted from the start, not from the previous frame: frame 0 ends at
            // 33 ms and the last at 3 s. A sleep that runs long is made up later and does not add
            // to the drift.
            var due = (i + 1) / 30.0;
            while (clock.Elapsed.TotalSeconds < due) Thread.Sleep(1);
            steps.Add(copy.Position.X - lastX);
            lastX = copy.Position.X;
        }
        var lag = car.Transform.Position.X - copy.Position.X;
        // The upper bound is half a second of travel, 3 m at this speed.
        Assert.InRange(lag, 0f, speed * 0.5f); // about the interpolation delay behind, never ahead
        // The first 30 frames, one second, are left out while the copy gets going. After that a
        // normal step is 6 / 30 = 0.2 m; up to 0.6 m is allowed for uneven timing, and below zero
        // would mean moving backwards.
        Assert.All(steps.Skip(30), s => Assert.InRange(s, 0f, 3 * speed / 30f)); // never a jump
        Assert.True(copy.GameObject.GetComponent<Rigidbody>()!.Velocity.X > speed * 0.8f);

        // The owner stops: the copy settles where the owner is.
        rb.Velocity = Vector3.Zero;
        world.Steps(30);
        Assert.InRange(copy.Position.X, car.Transform.Position.X - 0.05f, car.Transform.Position.X + 0.05f);
    }
}

/// <summary>A player whose connection drops without a goodbye comes back as the same player.</summary>
public class RejoinTests
{
    /// <summary>
    /// The link is cut without leaving the room, and the client must get back its actor number,
    /// score and car while b never sees a departure.
    /// </summary>
    [Fact]
    public void A_dropped_link_rejoins_as_the_same_player_with_score_and_car_kept()
    {
        using var world = new NetWorld();
        var a = world.Join();
        var b = world.Join();
        var car = a.With(() => Network.Instantiate("Car", new Vector3(1, 0, 0), Quaternion.Identity))!;
        car.GetComponent<Rigidbody>()!.IsKinematic = true;
        a.Net.SetCustomProperties(a.Net.LocalPlayer, new Dictionary<string, object?> { ["Score"] = 25 });
        // Both must have gone through the server before the link is cut, or the test could not
        // tell what was kept from what never arrived.
        world.Until(() => b.Net.Find(100001) is not null && b.Net.PlayerList[0].CustomProperties.GetValueOrDefault("Score") is 25, "b sees a's car and score");

        a.Net.SeverLink();
        world.Until(() => a.Net.IsRejoining, "a notices the lost link");
        Assert.True(a.Net.InRoom); // the seat is still this client's while it comes back
        world.Until(() => a.Net.IsConnectedAndReady && !a.Net.IsRejoining, "a is back");

        Assert.Equal(1, a.Net.LocalPlayer.ActorNumber);
        Assert.Equal(25, a.Net.LocalPlayer.CustomProperties["Score"]);
        Assert.True(car.GetComponent<NetView>()!.IsMine);
        Assert.DoesNotContain("player-left 1", b.Recorder.Events);
        Assert.Equal(2, b.Net.PlayerList.Length);
        Assert.Equal(25, b.Net.PlayerList[0].CustomProperties["Score"]);
        Assert.Equal(1, a.Recorder.Events.Count(e => e == "room")); // no second "joined room": the game does not spawn again

        // The car is a's again on every client: its moves reach b, and b's calls reach a.
        car.Transform.Position = new Vector3(8, 0, 0);
        // The car was created at x = 1, so reaching x = 8 takes a state sent after the rejoin and
        // accepted from a as the owner.
        world.Until(() => Vector3.Distance(b.Net.Find(100001)!.Transform.Position, new Vector3(8, 0, 0)) < 0.01f, "b's copy follows a again");
        b.SceneView.RPC("Chat", RpcTarget.Others, "welcome back");
        world.Until(() => a.SceneProbe.Count("Chat") == 1, "a gets b's call");
    }

    [Fact]
    public void A_player_away_longer_than_the_seat_is_held_leaves_and_is_told_so()
    {
        // A hold of 300 ms makes the seat run out soon after the server notices the loss.
        using var world = new NetWorld(configure: o => o.RejoinSeatMs = 300);
        var a = world.Join();
        var b = world.Join();
        a.With(() => Network.Instantiate("Car", Vector3.Zero, Quaternion.Identity));
        world.Until(() => b.Net.Find(100001) is not null, "b sees a's car");

        a.Net.SeverLink();
        // a is frozen (as a machine that lost its network) while the server lets the seat go.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Only b's frames run here. world.Until would advance a as well, and a might then rejoin
        // before its seat was gone. The time limit ends the loop, and the assertion after it
        // reports the failure.
        while (!b.Recorder.Events.Contains("player-left 1") && sw.Elapsed.TotalSeconds < 6) { b.Frame(); Thread.Sleep(5); }
        Assert.Contains("player-left 1", b.Recorder.Events);
        Assert.Null(b.Net.Find(100001));

        // Now a runs again, finds its seat taken away and must end with that specific cause, out
        // of the room and with the reason in its log, rather than keep trying.
        world.Until(() => a.Recorder.EndCause is not null, "a gives up");
        Assert.Equal(DisconnectCause.SeatGone, a.Recorder.EndCause);
        Assert.False(a.Net.InRoom);
        Assert.True(a.App.Log.Contains("SeatGone"));
    }
}
