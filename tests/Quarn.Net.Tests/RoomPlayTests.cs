using System.Numerics;
using Quarn.Engine;
using Quarn.Net;
using Quarn.Engine.Physics;

namespace Quarn.Net.Tests;

public class RoomPlayTests
{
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
        world.Steps(10);
        // Calls of different senders come in the server's order, the same on every client.
        Assert.Equal(new[] { ("Chat", "now", 1), ("Chat", "others", 3), ("Chat", "via", 2) }.OrderBy(x => x.Item3), b.SceneProbe.Calls.OrderBy(x => x.Sender));
        Assert.Equal(new[] { ("Chat", "now", 1), ("Chat", "via", 2) }.OrderBy(x => x.Item3), c.SceneProbe.Calls.OrderBy(x => x.Sender));
        Assert.Equal(c.SceneProbe.Calls, b.SceneProbe.Calls.Where(x => x.Arg != "others"));
        Assert.Contains(("Chat", "via", 2), a.SceneProbe.Calls);
        Assert.Equal(1, a.SceneProbe.Count("Score"));
        Assert.Equal(0, b.SceneProbe.Count("Score") + c.SceneProbe.Count("Score"));
    }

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
        a.SceneView.RPC("Chat", RpcTarget.AllViaServer, "not kept");
        world.Until(() => a.SceneProbe.Calls.Count == 3 && b.SceneProbe.Calls.Count == 3, "the calls arrive");

        var late = world.Join();
        world.Steps(15);
        // Once each, in the order the room saw them.
        Assert.Equal(a.SceneProbe.Calls.Where(x => x.Method == "OnPickUp"), late.SceneProbe.Calls);
        Assert.Equal(new[] { ("OnPickUp", "100001", 1), ("OnPickUp", "200001", 2) }, late.SceneProbe.Calls.OrderBy(x => x.Sender));

        a.Net.Disconnect();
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
        world.Until(() => a.Net.LocalPlayer.CustomProperties.GetValueOrDefault("Score") is 10
                          && c.Net.PlayerList[0].CustomProperties.GetValueOrDefault("Score") is 10, "everyone sees 10");

        // Two writes in the same frame: every client ends on the same (server-ordered) last one.
        a.Net.SetCustomProperties(a.Net.LocalPlayer, new Dictionary<string, object?> { ["Score"] = 5 });
        c.Net.SetCustomProperties(c.Net.PlayerList[0], new Dictionary<string, object?> { ["Score"] = 7 });
        world.Steps(20);
        var seen = world.Clients.Select(x => x.Net.PlayerList[0].CustomProperties["Score"]).Distinct().ToList();
        Assert.Single(seen);

        // A late joiner gets the table with the seat.
        var late = world.Join();
        Assert.Equal(seen[0], late.Net.PlayerList[0].CustomProperties["Score"]);
    }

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
        var car = a.With(() => Network.Instantiate("Car", new Vector3(1, 2, 3), Quaternion.Identity, 0, new object?[] { "IO_E36", 7 }))!;
        var view = car.GetComponent<NetView>()!;
        Assert.True(view.IsMine);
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
        world.Until(() => b.Net.PlayerList.Length == 1, "the others see the player leave", seconds: 3);
    }

    [Fact]
    public void A_client_killed_without_goodbye_is_removed_after_the_timeout_and_its_held_seat()
    {
        using var world = new NetWorld(configure: o => o.RejoinSeatMs = 500);
        var b = world.Join();
        using var raw = RawPeer.Connect(world.Port);
        raw.Send(w => { w.U8((byte)NetOp.JoinRandom); });
        world.Until(() => b.Net.PlayerList.Length == 2, "the raw peer takes a seat");
        raw.Kill();
        world.Until(() => b.Net.PlayerList.Length == 1, "the silent peer is dropped", seconds: 6);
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
            car.GetComponent<Rigidbody>()!.IsKinematic = true;
            car.Transform.Position = new Vector3(i, 5, 40);
        }
        world.Until(() => cars.All(c => Vector3.Distance(b.Net.Find(c.GetComponent<NetView>()!.ViewId)!.Transform.Position, c.Transform.Position) < 0.01f),
            "every copy comes to its owner's pose");
    }

    [Fact]
    public void Owned_objects_move_smoothly_on_the_other_clients()
    {
        using var world = new NetWorld();
        var a = world.Join();
        var b = world.Join();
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
            rb.Velocity = new Vector3(speed, 0, 0);
            foreach (var c in world.Clients) c.Frame();
            var due = (i + 1) / 30.0;
            while (clock.Elapsed.TotalSeconds < due) Thread.Sleep(1);
            steps.Add(copy.Position.X - lastX);
            lastX = copy.Position.X;
        }
        var lag = car.Transform.Position.X - copy.Position.X;
        Assert.InRange(lag, 0f, speed * 0.5f); // about the interpolation delay behind, never ahead
        Assert.All(steps.Skip(30), s => Assert.InRange(s, 0f, 3 * speed / 30f)); // never a jump
        Assert.True(copy.GameObject.GetComponent<Rigidbody>()!.Velocity.X > speed * 0.8f);

        // The owner stops: the copy settles where the owner is.
        rb.Velocity = Vector3.Zero;
        world.Steps(30);
        Assert.InRange(copy.Position.X, car.Transform.Position.X - 0.05f, car.Transform.Position.X + 0.05f);
    }
}
