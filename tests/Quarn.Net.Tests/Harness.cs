using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Quarn.Engine;
using Quarn.Net;
using Quarn.Engine.Physics;
using Quarn.Server;

namespace Quarn.Net.Tests;

/// <summary>Records every report of the networking service, in order.</summary>
public class Recorder : Component, INetCallbacks
{
    public readonly List<string> Events = new();
    public DisconnectCause? FailCause, EndCause;
    public virtual void OnJoinedLobby() => Events.Add("lobby");
    public virtual void OnJoinedRoom() => Events.Add("room");
    public virtual void OnJoinRandomFailed(short returnCode, string message) => Events.Add("random-failed");
    public void OnCreateRoomFailed(short returnCode, string message) => Events.Add("create-failed");
    public void OnConnectionFailed(DisconnectCause cause) { FailCause = cause; Events.Add("connection-failed"); }
    public void OnDisconnected(DisconnectCause cause) { EndCause = cause; Events.Add("disconnected"); }
    public void OnLeftRoom() => Events.Add("left");
    public void OnPlayerEnteredRoom(NetPlayer player) => Events.Add($"entered {player.ActorNumber}");
    public void OnPlayerLeftRoom(NetPlayer player) => Events.Add($"player-left {player.ActorNumber}");
    public void OnMasterClientSwitched(NetPlayer newMaster) => Events.Add($"master {newMaster.ActorNumber}");

    /// <summary>Property reports, apart from <see cref="Events"/>: "actor key=value,...".</summary>
    public readonly List<string> Properties = new();
    public void OnPlayerPropertiesUpdate(NetPlayer target, IReadOnlyDictionary<string, object?> changed) =>
        Properties.Add($"{target.ActorNumber} {string.Join(",", changed.Select(kv => kv.Key + "=" + kv.Value))}");
}

/// <summary>The arena's way into a room: lobby, random join, else a new room of seven.</summary>
public sealed class MatchFlow : Recorder
{
    public override void OnJoinedLobby() { base.OnJoinedLobby(); Network.JoinRandomRoom(); }
    public override void OnJoinRandomFailed(short returnCode, string message)
    {
        base.OnJoinRandomFailed(returnCode, message);
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = 7, IsVisible = true }, TypedLobby.Default);
    }
}

/// <summary>Receives the remote calls of the tests.</summary>
public sealed class RpcProbe : Component
{
    public readonly List<(string Method, string Arg, int Sender)> Calls = new();

    [NetRpc] private void Chat(string line, NetMessageInfo info) => Calls.Add(("Chat", line, info.Sender?.ActorNumber ?? -1));
    [NetRpc] private void OnPickUp(int viewId, NetMessageInfo info) => Calls.Add(("OnPickUp", viewId.ToString(), info.Sender?.ActorNumber ?? -1));
    [NetRpc] private void Score() => Calls.Add(("Score", "", 0));
    private void Secret(string line) => Calls.Add(("Secret", line, 0)); // no [NetRpc]: never run from the network

    public int Count(string method) => Calls.Count(c => c.Method == method);
}

/// <summary>One game client: an app with an empty scene, a scene object with view id 5, and a recorder.</summary>
public sealed class TestClient : IDisposable
{
    public const int SceneViewId = 5;
    public App App { get; }
    public NetClient Net { get; }
    public Recorder Recorder { get; }
    public RpcProbe SceneProbe { get; }
    public NetView SceneView { get; }

    public TestClient(int port, string version = "test_v1", bool matchFlow = true, string nick = "")
    {
        App = new App(new AppOptions { Seed = 1 });
        App.Scenes.SetBuildList(new[] { new SceneDefinition("Arena", _ => { }) });
        App.Scenes.LoadScene(0);
        App.Resources.AddPrefab("Car", parent =>
        {
            var go = new GameObject("Car");
            go.AddComponent<NetView>();
            go.AddComponent<Rigidbody>();
            go.AddComponent<RpcProbe>();
            return go;
        });
        using var scope = App.MakeCurrent();
        Net = NetClient.Of(App);
        Net.Settings = new NetSettings { ServerAddress = "127.0.0.1", Port = port, ConnectTimeoutMs = 2000, DisconnectTimeoutMs = 1500 };
        Net.NickName = nick;
        var cb = new GameObject("Callbacks");
        Recorder = matchFlow ? cb.AddComponent<MatchFlow>() : cb.AddComponent<Recorder>();
        var scene = new GameObject("ChatRelay");
        SceneView = scene.AddComponent<NetView>();
        SceneView.ViewId = SceneViewId;
        SceneView.SyncTransform = false;
        SceneProbe = scene.AddComponent<RpcProbe>();
        Version = version;
    }

    public string Version { get; }

    public void Connect() => Net.ConnectUsingSettings(Version);
    public void Frame() => App.Frame(1f / 30f);

    /// <summary>Runs code with this client's app current (what the game's components see).</summary>
    public T With<T>(Func<T> f) { using var s = App.MakeCurrent(); return f(); }
    public void With(Action f) { using var s = App.MakeCurrent(); f(); }

    public void Dispose() => Net.Dispose();
}

/// <summary>A real room server on free loopback ports and the clients of one test.</summary>
public sealed class NetWorld : IDisposable
{
    public RoomServer Server { get; }
    public List<TestClient> Clients { get; } = new();

    /// <param name="configure">changes to the server's options; by default every client of a test
    /// comes from one address faster than any game would, so the per-address limits are lifted</param>
    public NetWorld(int shards = 1, int disconnectTimeoutMs = 1000, Action<RoomServerOptions>? configure = null)
    {
        var options = new RoomServerOptions
        {
            Port = 0, Shards = shards, DisconnectTimeoutMs = disconnectTimeoutMs, FlushIntervalMs = 1,
            ConnectsPerAddressPerSecond = 1000, ConnectBurstPerAddress = 1000, PendingPerAddress = 1000,
        };
        configure?.Invoke(options);
        Server = new RoomServer(options);
        Server.Start();
    }

    public int Port => Server.Port;

    /// <summary>Puts back the per-address limits the game's server runs with.</summary>
    public static void GameAdmission(RoomServerOptions o)
    {
        var d = new RoomServerOptions();
        (o.ConnectsPerAddressPerSecond, o.ConnectBurstPerAddress, o.PendingPerAddress) = (d.ConnectsPerAddressPerSecond, d.ConnectBurstPerAddress, d.PendingPerAddress);
    }

    public TestClient Add(string version = "test_v1", bool matchFlow = true, string nick = "")
    {
        var c = new TestClient(Port, version, matchFlow, nick);
        Clients.Add(c);
        return c;
    }

    /// <summary>A client that connects and takes a seat the way the arena does.</summary>
    public TestClient Join(string version = "test_v1", string nick = "")
    {
        var c = Add(version, true, nick);
        c.Connect();
        Until(() => c.Net.InRoom, $"client {Clients.Count} joins a room");
        return c;
    }

    /// <summary>One frame of every client, then a short real pause for the sockets.</summary>
    public void Step()
    {
        foreach (var c in Clients) c.Frame();
        Thread.Sleep(2);
    }

    public void Steps(int n) { for (int i = 0; i < n; i++) Step(); }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after a bounded real wait.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 5)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail($"Timed out waiting until {what}.");
            Step();
        }
    }

    public static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        foreach (var c in Clients) c.Dispose();
        Server.Dispose();
    }
}
