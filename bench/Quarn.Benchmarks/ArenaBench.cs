using System.Diagnostics;
using Quarn.Engine;
using Quarn.Engine.Audio;
using Quarn.Engine.Desktop;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using Quarn.Game;
using Quarn.Game.Connection;
using Quarn.Game.General;
using Quarn.Game.InGameUi;
using Quarn.Game.Scenes;
using Quarn.Net;
using Quarn.Server;
using Quarn.Vehicles;

namespace Quarn.Benchmarks;

/// <summary>
/// The whole arena as a player in a full room has it: the real arena scene with its HUD, seven
/// game apps in one room of a real room server on loopback (six of them only feed the measured
/// one their cars), the measured player's own car, and ten computer cars of its own. Everyone
/// drives. Headless, frame-stepped at 60 frames a second of real time, it prints the measured
/// app's simulation cost per frame and that of what a window asks of it every frame (labels,
/// widgets, camera, objects to draw, sound sources), the bytes those allocate per frame, and the
/// bytes per second the measured client receives (counted on the wire by a loopback relay in
/// front of the server). With --window the measured app runs in a real window at 1280x800 and the
/// window's frame statistics (drawing cost per frame) are printed.
/// </summary>
public sealed class ArenaBench : IBenchCommand
{
    public string Name => "arena";
    public string Description => "the arena online: 7 players (6 remote, real server), 10 computer cars, HUD (sim+UI ms, bytes per frame, bytes/s received); --window draws it";

    private const int Players = 7;
    private RuntimePauses _pauses = null!;
    private const int ComputerCars = 10;
    private const float Dt = 1f / 60f;

    public int Run(string[] args)
    {
        using var pauses = new RuntimePauses();
        _pauses = pauses;
        bool window = args.Contains("--window");
        int seconds = Arg(args, "--seconds", window ? 40 : 20);
        int warmUp = Arg(args, "--warm-up", 10);

        using var server = new RoomServer(new RoomServerOptions { Port = 0, Shards = 1 });
        server.Start();
        using var relay = new UdpRelay(server.Port);
        var players = new List<App>();
        for (int i = 0; i < Players; i++) players.Add(MakePlayer(i, i == 0 ? relay.Port : server.Port));
        var me = players[0];
        var others = players.Skip(1).ToList();

        return window ? RunInWindow(me, others, seconds, warmUp) : RunHeadless(me, others, relay, seconds, warmUp);
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    private static App MakePlayer(int index, int port)
    {
        var app = QuarnGame.CreateApp(new AppOptions { Seed = 100 + index, ScreenWidth = 1280, ScreenHeight = 800 });
        using var scope = app.MakeCurrent();
        NetClient.Of(app).Settings = new NetSettings { ServerAddress = "127.0.0.1", Port = port, ConnectTimeoutMs = 5000 };
        return app;
    }

    /// <summary>Loads the arena in every app, one after another, so that the first opens the room and the others join it.</summary>
    private static void EnterArena(List<App> players, Action<App> frame)
    {
        for (int i = 0; i < players.Count; i++)
        {
            var app = players[i];
            using (app.MakeCurrent()) app.Scenes.LoadScene(SceneList.Arena);
            var wait = Stopwatch.StartNew();
            while (!InArena(app))
            {
                if (wait.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException($"player {i + 1} never got into the room");
                for (int k = 0; k <= i; k++) frame(players[k]);
                Thread.Sleep(2);
            }
            using (app.MakeCurrent())
            {
                var match = app.Scenes.FindObjectOfType<NetMatchManager>()!;
                match.SetPlayerName(i == 0 ? "Measured" : "Player " + (i + 1));
                if (NetClient.Of(app).OfflineMode) throw new InvalidOperationException($"player {i + 1} fell back to offline play");
            }
        }
        FillChat(players, frame);
    }

    /// <summary>The room has been chatting: the measured player's chat window holds its full 15 lines.</summary>
    private static void FillChat(List<App> players, Action<App> frame)
    {
        for (int line = 0; line < Quarn.Game.Connection.IOChat.MaxLines + 3; line++)
        {
            var app = players[line % players.Count];
            using var scope = app.MakeCurrent();
            var chat = app.Scenes.FindObjectOfType<Quarn.Game.Connection.IOChat>()!;
            chat.ChatText!.Text = $"line {line + 1}: anyone up for a push at the ball?";
            chat.SendRoomChatMessage();
        }
        var me = players[0];
        var wait = Stopwatch.StartNew();
        while (me.Scenes.FindObjectOfType<Quarn.Game.Connection.IOChat>()!.Lines.Count < Quarn.Game.Connection.IOChat.MaxLines)
        {
            if (wait.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the chat lines never reached the measured player");
            foreach (var p in players) frame(p);
            Thread.Sleep(2);
        }
    }

    private static bool InArena(App app)
    {
        using var scope = app.MakeCurrent();
        return NetClient.Of(app).InRoom && app.Scenes.FindObjectOfType<NetMatchManager>()?.PlayerCar is not null;
    }

    /// <summary>Each player holds the throttle and steers in slow waves of their own, so cars cross and meet.</summary>
    private static void Drive(App app, int index)
    {
        var input = app.Input;
        float phase = app.Clock.Time * (0.35f + 0.05f * index) + index;
        float wave = MathF.Sin(phase);
        input.SetKey(Key.Up, true);
        input.SetKey(Key.Left, wave < -0.4f);
        input.SetKey(Key.Right, wave > 0.4f);
    }

    /// <summary>One of the other players says something in the room's chat.</summary>
    private static void Say(App app, string line)
    {
        using var scope = app.MakeCurrent();
        app.Scenes.FindObjectOfType<RoomChat>()?.SendChatMessage(line);
    }

    private static readonly string[] ChatLines =
    {
        "hi all", "watch the ramp", "who took the coins?", "gg", "nice shot", "ball is mine", "behind you!", "lol",
        "again?", "that pin though", "meet in the middle", "too fast", "brb", "ok go", "last one",
    };

    /// <summary>A lively room keeps talking: one of the others says something every three seconds.</summary>
    private static void Chatter(List<App> others, long frame)
    {
        if (frame % 180 != 0) return;
        int n = (int)(frame / 180);
        Say(others[n % others.Count], ChatLines[n % ChatLines.Length]);
    }

    /// <summary>The measured player gets computer cars up to the ten of a busy arena.</summary>
    private static void AddComputerCars(App me)
    {
        using var scope = me.MakeCurrent();
        var ai = me.Scenes.FindObjectOfType<OfflineAiManager>();
        if (ai is null) return;
        int missing = ComputerCars - ai.AiCars.Count;
        if (missing > 0) ai.CreateCars(missing);
    }

    private int RunHeadless(App me, List<App> others, UdpRelay relay, int seconds, int warmUp)
    {
        var host = new HostCalls(me);
        var all = new List<App> { me };
        all.AddRange(others);
        EnterArena(all, app => app.Frame(Dt));
        AddComputerCars(me);

        int warmFrames = warmUp * 60, frames = seconds * 60;
        var sim = new double[frames];
        var ui = new double[frames];
        long bytes = 0;
        int allocatingFrames = 0;
        long received0 = 0, datagrams0 = 0, jit0 = 0;
        var jitTime0 = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        double measureStart = 0;
        for (int f = 0; f < warmFrames + frames; f++)
        {
            if (f == warmFrames)
            {
                _pauses.Start();
                jit0 = System.Runtime.JitInfo.GetCompiledMethodCount();
                jitTime0 = System.Runtime.JitInfo.GetCompilationTime();
                received0 = relay.BytesToClient;
                datagrams0 = relay.DatagramsToClient;
                measureStart = clock.Elapsed.TotalSeconds;
            }
            Chatter(others, f);
            for (int i = 0; i < others.Count; i++)
            {
                Drive(others[i], i + 1);
                others[i].Frame(Dt);
            }
            Drive(me, 0);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            me.Frame(Dt);
            long t1 = Stopwatch.GetTimestamp();
            host.Run();
            long t2 = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (f >= warmFrames)
            {
                int k = f - warmFrames;
                sim[k] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                ui[k] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                bytes += allocated;
                if (allocated != 0) allocatingFrames++;
            }
            // Real time passes as in the game: the server relays, and the clients' send rates hold.
            double due = (f + 1) * Dt;
            double left = due - clock.Elapsed.TotalSeconds;
            if (left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
        }
        double wall = clock.Elapsed.TotalSeconds - measureStart;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount() - jit0;
        double compileMs = (System.Runtime.JitInfo.GetCompilationTime() - jitTime0).TotalMilliseconds;
        long received = relay.BytesToClient - received0;
        long datagrams = relay.DatagramsToClient - datagrams0;

        Console.WriteLine($"arena online, headless: {frames} frames of 1/60 s measured after {warmUp} s of play, {Players} players in one room of a real server on loopback");
        Console.WriteLine(Census(me));
        var whole = sim.Zip(ui, (a, b) => a + b).ToArray();
        Print("simulation (the app's frame)", sim);
        Print("what a window asks per frame", ui);
        Print("simulation and UI", whole);
        double median = whole.Order().ElementAt(whole.Length / 2);
        var slow = whole.Where(ms => ms > 2 * median).ToArray();
        Console.WriteLine($"  frames over twice the median: {slow.Length} of {frames}{(slow.Length > 0 ? $" (worst {slow.Max():F2} ms)" : "")}; "
            + $"methods compiled meanwhile: {compiled} ({compileMs:F0} ms of compiling, on every thread)");
        Console.WriteLine("  " + _pauses.Summary());
        Console.WriteLine("  pauses over 1 ms since start-up: " + _pauses.Timeline());
        Console.WriteLine($"  allocated {(double)bytes / frames:F1} bytes per frame ({bytes} bytes in all; {allocatingFrames} of {frames} frames allocated at all)");
        Console.WriteLine($"  received by the measured client: {received / wall / 1024:F2} KB/s of UDP payload, "
            + $"{(received + datagrams * 28) / wall / 1024:F2} KB/s with IP and UDP headers ({datagrams / wall:F0} datagrams/s over {wall:F1} s)");

        foreach (var app in all) app.Shutdown();
        return 0;
    }

    private static void Print(string what, double[] ms)
    {
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        double p(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * q) - 1)];
        Console.WriteLine($"  {what,-30} mean {sorted.Average():F3} ms   p50 {p(0.5):F3} ms   p99 {p(0.99):F3} ms   max {sorted[^1]:F3} ms");
    }

    /// <summary>What the arena holds: cars by kind, networked objects, and the game's components by type.</summary>
    private static string Census(App me)
    {
        using var scope = me.MakeCurrent();
        var cars = me.Scenes.FindObjectsOfType<CarController>();
        int remote = 0, computer = 0, own = 0;
        foreach (var car in cars)
        {
            var view = car.GetComponent<NetView>();
            if (car.GetComponent<AiCarController>() is { Enabled: true }) computer++;
            else if (view is not null && !view.IsMine) remote++;
            else own++;
        }
        var line = $"  cars: {cars.Count} ({own} own, {remote} remote copies, {computer} computer cars); "
            + $"networked objects {me.Scenes.FindObjectsOfType<NetView>().Count}, physics bodies {me.Physics.BodyCount}, "
            + $"mesh renderers {me.Scenes.FindObjectsOfType<MeshRenderer>().Count}, widgets {me.Scenes.FindObjectsOfType<Widget>().Count}\n";
        var kinds = me.Scenes.FindObjectsOfType<Component>()
            .Where(c => c.GetType().Namespace?.StartsWith("Quarn.Game", StringComparison.Ordinal) == true)
            .GroupBy(c => c.GetType().Name)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => $"{g.Key} {g.Count()}");
        var chat = me.Scenes.FindObjectOfType<IOChat>();
        line += $"  chat lines shown: {chat?.Lines.Count ?? 0}; name tags: {me.Scenes.FindObjectsOfType<PlayerTag>().Count}; "
            + $"texts on the HUD: {me.Scenes.FindObjectsOfType<Text>().Count(t => t.IsActiveAndEnabled && t.Content.Length > 0)}\n";
        return line + "  game components: " + string.Join(", ", kinds);
    }

    /// <summary>What the desktop window asks of the app every frame, besides its frame.</summary>
    private sealed class HostCalls
    {
        private readonly App _app;
        private readonly ImmediateGui _gui = new();
        private readonly List<Widget> _widgets = new();
        private readonly List<Component> _drawn = new();
        private readonly List<AudioSource> _sources = new();

        public HostCalls(App app) => _app = app;

        public void Run()
        {
            _gui.Run(_app);
            UiTree.Collect(_app, _widgets);
            Camera.Main(_app);
            _app.Scenes.FindObjectsOfType(_drawn);
            _app.Scenes.FindObjectsOfType(_sources, includeInactive: true);
        }
    }

    private int RunInWindow(App me, List<App> others, int seconds, int warmUp)
    {
        if (DesktopHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine("arena --window: " + problem);
            return 2;
        }
        // The other six players and their share of the room live on a thread of their own, at 60 frames a second.
        using var stop = new CancellationTokenSource();
        Exception? fault = null;
        var feeders = new Thread(() =>
        {
            try
            {
                EnterArena(others, app => app.Frame(Dt));
                var clock = Stopwatch.StartNew();
                for (long f = 0; !stop.IsCancellationRequested; f++)
                {
                    Chatter(others, f);
                    for (int i = 0; i < others.Count; i++)
                    {
                        Drive(others[i], i + 1);
                        others[i].Frame(Dt);
                    }
                    double left = (f + 1) * Dt - clock.Elapsed.TotalSeconds;
                    if (left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
                }
            }
            catch (Exception e) { fault = e; }
        }) { IsBackground = true, Name = "other players" };

        WindowDirector director;
        var lines = new List<string>();
        me.Log.LineWritten += l => { if (l.Message.StartsWith("Frame stats", StringComparison.Ordinal)) lock (lines) lines.Add(l.Message); };
        using (me.MakeCurrent())
        {
            // The measured player joins first and opens the room; the others follow once it is in.
            me.Scenes.LoadScene(SceneList.Arena);
            director = new GameObject("BenchDirector", me.Scenes.Persistent).AddComponent<WindowDirector>();
            director.Set(feeders, seconds + warmUp);
        }
        var census = "";
        director.Ending = () => census = Census(me);
        int code = DesktopHost.Run(me, new DesktopOptions { Width = 1280, Height = 800, Sound = false, LogFrameStats = true, Title = "Quarn arena bench" });
        stop.Cancel();
        feeders.Join(TimeSpan.FromSeconds(5));
        me.Shutdown();
        foreach (var app in others) app.Shutdown();
        if (fault is not null) { Console.Error.WriteLine("the other players failed: " + fault.Message); return 1; }

        Console.WriteLine($"arena online, in a 1280x800 window: {Players} players in one room, {ComputerCars} computer cars; frame statistics every 300 frames (the first {warmUp} s are warm-up):");
        Console.WriteLine(census);
        lock (lines) foreach (var l in lines) Console.WriteLine("  " + l);
        return code;
    }

    /// <summary>Drives the measured player in the window: joins, lets the others in, adds computer cars, drives, and ends the run.</summary>
    private sealed class WindowDirector : Component
    {
        private Thread? _others;
        private float _end;
        public Action? Ending;
        private bool _started;

        public void Set(Thread others, float seconds)
        {
            _others = others;
            _end = seconds;
        }

        protected internal override void Update()
        {
            if (!_started)
            {
                if (!InArena(App)) return;
                App.Scenes.FindObjectOfType<NetMatchManager>()!.SetPlayerName("Measured");
                AddComputerCars(App);
                _others!.Start();
                _started = true;
                _end += App.Clock.Time;
            }
            Drive(App, 0);
            if (App.Clock.Time < _end || App.QuitRequested) return;
            Ending?.Invoke();
            App.Quit();
        }
    }
}
