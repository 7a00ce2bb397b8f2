using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quarn.Engine;
using Quarn.Game.General;
using Quarn.Game.Scenes;
using Quarn.Net;
using Quarn.Server;

namespace Quarn.Game.Tests.Arena;

/// <summary>One game, as the player runs it, in the arena: the game's own app and scenes.</summary>
internal sealed class ArenaClient
{
    public ArenaClient(int port, bool serverListening, int seed, MemoryPreferences? prefs = null, int vehicle = 0)
    {
        Prefs = prefs ?? new MemoryPreferences();
        App = QuarnGame.CreateApp(new AppOptions { Seed = seed, Preferences = Prefs });
        using var scope = App.MakeCurrent();
        // Without a server the network layer would wait far longer than the match does.
        NetClient.Of(App).Settings = new NetSettings { ServerAddress = "127.0.0.1", Port = port, ConnectTimeoutMs = serverListening ? 600 : 10_000, DisconnectTimeoutMs = 2000 };
        Consts.Statics.SelectedVehicleId = vehicle;
        App.Scenes.LoadScene(SceneList.Arena);
        // A test's frames pass more game time than real time: with a server there, the time the
        // match gives the server to answer is made generous, so a busy machine cannot fail a join.
        if (serverListening) Match.ConnectWaitLimit = 60f;
    }

    public App App { get; }
    public MemoryPreferences Prefs { get; }
    public NetClient Net => NetClient.Of(App);
    public NetMatchManager Match => Find<NetMatchManager>()!;
    public OfflineAiManager Ai => Find<OfflineAiManager>()!;

    public T? Find<T>() where T : class => With(() => App.Scenes.FindObjectOfType<T>());
    public List<T> FindAll<T>() where T : class => With(() => App.Scenes.FindObjectsOfType<T>());

    public T With<T>(Func<T> f) { using var s = App.MakeCurrent(); return f(); }
    public void With(Action f) { using var s = App.MakeCurrent(); f(); }

    public void Frame(float dt = 1f / 30f) => App.Frame(dt);

    /// <summary>Runs <paramref name="seconds"/> of game time in frames of <paramref name="dt"/>.</summary>
    public void Run(float seconds, float dt = 1f / 30f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) App.Frame(dt);
    }

    public void Shutdown() => App.Shutdown();
}

/// <summary>A real room server on a free loopback port (or none) and the arena clients of one test.</summary>
internal sealed class ArenaWorld : IDisposable
{
    private readonly RoomServer? _server;
    private readonly int _port;

    public ArenaWorld(bool withServer = true)
    {
        if (withServer)
        {
            _server = new RoomServer(new RoomServerOptions { Port = 0, Shards = 1, DisconnectTimeoutMs = 1500, FlushIntervalMs = 1 });
            _server.Start();
            _port = _server.Port;
        }
        else _port = FreeUdpPort(); // nothing listens there
    }

    public RoomServer? Server => _server;
    public List<ArenaClient> Clients { get; } = new();

    public ArenaClient Add(int vehicle = 0, MemoryPreferences? prefs = null)
    {
        var c = new ArenaClient(_port, _server is not null, seed: 10 + Clients.Count, prefs, vehicle);
        Clients.Add(c);
        return c;
    }

    /// <summary>A client that is in a room with its car spawned.</summary>
    public ArenaClient Join(int vehicle = 0)
    {
        var c = Add(vehicle);
        Until(() => c.Match.PlayerCar is not null, $"client {Clients.Count} has its car in a room");
        return c;
    }

    /// <summary>One frame of every client, then a short real pause for the sockets.</summary>
    public void Step()
    {
        foreach (var c in Clients) c.Frame();
        Thread.Sleep(2);
    }

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after a generous real wait.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 15)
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
        foreach (var c in Clients) c.Shutdown();
        _server?.Dispose();
    }
}
