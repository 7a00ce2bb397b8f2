/*
 * Tests Helper's custom property calls through ScoreHolder, once between two connected clients and
 * once in offline mode. Client builds an app, joins it to a room and adds it to _apps. Until then
 * steps the apps in that list together until a condition holds, so both ends of an exchange move
 * on. The server starts in the constructor, before a client needs its port.
 */
using System.Diagnostics;
using System.Numerics;
using Quarn.Engine;
using Quarn.Net;
using Quarn.Game;
using Quarn.Game.General;
using Quarn.Server;

namespace Quarn.Game.Tests;

/// <summary>The score property through the game's own app set-up and a real room server on loopback.</summary>
public sealed class OnlinePropertyTests : IDisposable
{
    /// <summary>
    /// The first client finds no room to join, so the failure callback creates one; the second
    /// client's random join then lands in that room.
    /// </summary>
    private sealed class JoinAnyRoom : Component, INetCallbacks
    {
        public void OnJoinedLobby() => Network.JoinRandomRoom();
        public void OnJoinRandomFailed(short returnCode, string message) =>
            Network.CreateRoom(null, new RoomOptions { MaxPlayers = 7, IsVisible = true }, TypedLobby.Default);
    }

    private sealed class ScoreHolder : Component
    {
        /// <summary>
        /// Holds the score only in offline mode. Online the value travels with the view, and this
        /// field keeps its old number.
        /// </summary>
        public int Field;
        public NetView View => GetComponent<NetView>()!;
        public int Read() => Helper.GetCustomProperty(View, "Score", Field, 0);
        public void Write(int v) => Helper.SetCustomProperty(View, "Score", ref Field, v);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port; clients read the real one from _server.Port.
    /// </summary>
    private readonly RoomServer _server = new(new RoomServerOptions { Port = 0, Shards = 1, DisconnectTimeoutMs = 1000, FlushIntervalMs = 1 });
    private readonly List<App> _apps = new();

    public OnlinePropertyTests() => _server.Start();

    private App Client()
    {
        var app = QuarnGame.CreateApp(new AppOptions { Seed = 2 });
        app.Scenes.SetBuildList(new[] { new SceneDefinition("Arena", _ => { }) });
        app.Scenes.LoadScene(0);
        // Each client registers the prefab, because a car spawned by one has to be built as a copy
        // in the other.
        app.Resources.AddPrefab("ScoreCar", _ =>
        {
            var go = new GameObject("ScoreCar");
            go.AddComponent<NetView>().SyncTransform = false;
            go.AddComponent<ScoreHolder>();
            return go;
        });
        using var scope = app.MakeCurrent();
        new GameObject("Match").AddComponent<JoinAnyRoom>();
        var net = NetClient.Of(app);
        net.Settings = new NetSettings { ServerAddress = "127.0.0.1", Port = _server.Port, ConnectTimeoutMs = 2000 };
        net.ConnectUsingSettings("props_test");
        // Must come before the wait: Until runs frames only for apps in this list, so the client
        // would never get to join.
        _apps.Add(app);
        Until(() => net.InRoom, "the client joins a room");
        return app;
    }

    /// <summary>
    /// The condition is tested first, so one that already holds costs no frame. The short sleep
    /// gives the server time to work between rounds, and after 5 seconds the test fails with the
    /// name of the step.
    /// </summary>
    private void Until(Func<bool> condition, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > 5) Assert.Fail("Timed out waiting until " + what);
            foreach (var a in _apps) a.Frame(1f / 30f);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_client_writes_another_players_score_and_every_client_reads_it()
    {
        var a = Client();
        var b = Client();
        ScoreHolder carOfA;
        using (a.MakeCurrent())
            carOfA = Network.Instantiate("ScoreCar", Vector3.Zero, Quaternion.Identity)!.GetComponent<ScoreHolder>()!;
        // The view id is the same on both clients, so it finds b's own copy of the car that a
        // spawned.
        Until(() => NetClient.Of(b).Find(carOfA.View.ViewId) is not null, "b gets a's car");
        var copyOnB = NetClient.Of(b).Find(carOfA.View.ViewId)!.GetComponent<ScoreHolder>()!;

        using (b.MakeCurrent())
        {
            Assert.Equal(0, copyOnB.Read()); // never set: the default
            copyOnB.Write(1234);              // b writes the score of a's car
            Assert.Equal(1234, copyOnB.Read()); // shown locally at once
            Assert.Equal(0, copyOnB.Field);     // the offline field is not touched online
        }
        // The value needs a trip through the server, so it is polled; the read belongs to a's app
        // and needs a current for its length.
        Until(() => { using var s = a.MakeCurrent(); return carOfA.Read() == 1234; }, "a sees the score b wrote");
    }

    [Fact]
    public void Offline_mode_keeps_the_score_in_the_callers_field()
    {
        var app = QuarnGame.CreateApp(new AppOptions { Seed = 2 });
        app.Scenes.SetBuildList(new[] { new SceneDefinition("Arena", _ => { }) });
        app.Scenes.LoadScene(0);
        using var scope = app.MakeCurrent();
        NetClient.Of(app).OfflineMode = true;
        var go = new GameObject("car");
        go.AddComponent<NetView>();
        var holder = go.AddComponent<ScoreHolder>();
        holder.Write(7);
        Assert.Equal(7, holder.Field);
        Assert.Equal(7, holder.Read());
        // This app was never added to _apps, so Dispose below does not reach its client.
        NetClient.Of(app).Dispose();
    }

    public void Dispose()
    {
        // Clients close first, while the server they are connected to is still running.
        foreach (var a in _apps) NetClient.Of(a).Dispose();
        _server.Dispose();
    }
}
