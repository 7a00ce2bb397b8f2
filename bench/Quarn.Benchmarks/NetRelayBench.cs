using System.Diagnostics;
using Quarn.Server;

namespace Quarn.Benchmarks;

/// <summary>
/// Room server relay under load, all on loopback, every part in its own process: the server,
/// and load-client processes that each play up to 100 rooms of 7 (every player sends its state
/// 10/s, flushes 20/s). Steps the load up and prints, per step, players served, messages relayed
/// per second, server CPU, CPU per relayed message, relay latency (sender → server → receiver)
/// median and p99, and states lost; then the same at 100 rooms through a bare LiteNetLib relay
/// on as many network loops as the server has shards.
/// </summary>
public sealed class NetRelayBench : IBenchCommand
{
    public string Name => "relay";
    public string Description => "room server relay: players, msgs/s, CPU per message, latency p50/p99, loss (--quick, --rooms a,b,c, --seconds n per step)";

    internal const int RoomsPerProcess = 100;
    internal static bool NiceLoad = true;
    internal static double MeasureSeconds = 5;

    public int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "serve") return Serve(args[1..]);
        if (args.Length > 0 && args[0] == "load") return NetLoadClient.Run(args[1..]);
        var a = NetBenchArgs.Parse(args);
        if (a.Has("cluster")) return NetClusterBench.Run(a);
        var steps = a.Has("rooms") ? a.Str("rooms").Split(',').Select(int.Parse).ToArray()
            : a.Has("quick") ? new[] { 20 } : new[] { 100, 300, 500, 715 };
        int shards = a.Int("shards", 8);
        int threads = a.Int("threads", 2);
        NiceLoad = !a.Has("no-nice");
        MeasureSeconds = Math.Clamp(a.Int("seconds", 5), 1, 60);
        var total = Stopwatch.StartNew();
        var children = new List<Child>();
        try
        {
            Console.WriteLine($"Room server relay, {Environment.ProcessorCount} cores, {shards} shards, rooms of 7, states 10/s, flush 20/s, {MeasureSeconds:F0} s per step");
            Console.WriteLine("  load          players  relayed/s  server CPU  CPU/msg   latency p50 / p99   lost");
            var results = new List<StepResult>();
            var native = new[] { "native", "trigger" }.Where(a.Has).Select(x => "--" + x).Concat(a.Has("flush-ms") ? new[] { "--flush-ms", a.Str("flush-ms") } : Array.Empty<string>()).ToArray();
            var server = Child.Start(children, ["serve", "--port", "0", "--shards", shards.ToString(), .. native]);
            int port = int.Parse(server.WaitFor("listening ", 30)!);
            long t0 = Stopwatch.GetTimestamp();
            int roomsRunning = 0;
            foreach (var rooms in steps)
            {
                roomsRunning = AddLoad(children, rooms, roomsRunning, port.ToString(), t0, threads, a.Int("poll-ms", 1), readySeconds: 120);
                var r = Measure($"ours {rooms,4} rooms", server, children.Where(c => c.Role == "load").ToList());
                results.Add(r);
                if (total.Elapsed.TotalMinutes > 8) { Console.WriteLine("  (time limit: stopping the steps here)"); break; }
            }
            foreach (var c in children.Where(c => c.Role == "load")) c.Quit(); // players first, then the server
            foreach (var c in children.Where(c => c.Role != "load")) c.Quit();
            children.Clear();

            // The yardstick: bare LiteNetLib relaying the same traffic on as many network loops.
            var bare = Child.Start(children, ["serve", "--bare", "--shards", shards.ToString(), .. native]);
            var barePorts = bare.WaitFor("listening ", 30)!;
            var bareLoad = Child.Start(children, "load", "--mode", "bare", "--port", barePorts, "--first-room", "0", "--rooms", "100", "--t0", t0.ToString(), "--threads", threads.ToString(), "--poll-ms", a.Int("poll-ms", 1).ToString());
            if (bareLoad.WaitFor("ready", 60) is null) throw new InvalidOperationException("bare load did not connect");
            var bareResult = Measure(" bare  100 rooms", bare, new List<Child> { bareLoad });
            bareLoad.Quit();
            bare.Quit();

            var ours100 = results.FirstOrDefault(r => r.Rooms == 100) ?? results[0];
            var held = results.Where(r => r.P99Ms < 10 && r.Lost == 0).MaxBy(r => r.Players);
            Console.WriteLine();
            Console.WriteLine($"CPU per relayed message at {ours100.Rooms} rooms: {ours100.CpuUsPerMsg:F2} µs (bare LiteNetLib {bareResult.CpuUsPerMsg:F2} µs, ratio {ours100.CpuUsPerMsg / bareResult.CpuUsPerMsg:F2}x)");
            Console.WriteLine(held is null ? "No step held p99 < 10 ms with no loss."
                : $"Largest load held with p99 < 10 ms and nothing lost: {held.Players} players ({held.Rooms} rooms), {held.RelayedPerSec:F0} relayed/s, p99 {held.P99Ms:F2} ms");
            return 0;
        }
        finally
        {
            foreach (var c in children) c.Kill();
        }
    }

    /// <summary>The server's counters, its garbage collector's (bytes allocated, gen-0 collections) and its peers on each network loop.</summary>
    internal sealed record ServerStats(int Rooms, int Players, long Out, long AllocatedBytes, int Gen0, string PeersPerLoop, long DirectoryCalls, double NetCpu, double GcCpu, double OtherCpu);

    internal sealed record StepResult(int Rooms, int Players, double RelayedPerSec, double CpuUsPerMsg, double P99Ms, long Lost);

    internal static StepResult Measure(string label, Child server, List<Child> loads)
    {
        Thread.Sleep(2000); // let the newly seated players settle into their rhythm
        var before = server.Stats();
        var cpu0 = server.Process.TotalProcessorTime;
        var loadCpu0 = loads.Sum(l => l.Process.TotalProcessorTime.TotalSeconds);
        var wall = Stopwatch.StartNew();
        foreach (var l in loads) l.Send("start");
        Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
        foreach (var l in loads) l.Send("stop");
        var cpu1 = server.Process.TotalProcessorTime;
        var seconds = wall.Elapsed.TotalSeconds;
        var loadCpuPct = (loads.Sum(l => l.Process.TotalProcessorTime.TotalSeconds) - loadCpu0) / seconds * 100;
        var after = server.Stats();

        var (sent, received, lost, p50, p99) = CollectLoads(loads);
        int players = after.Players;
        var relayed = (after.Out - before.Out) / seconds;
        var cpuSec = (cpu1 - cpu0).TotalSeconds;
        var cpuPct = cpuSec / seconds * 100;
        var usPerMsg = relayed > 0 ? cpuSec / seconds / relayed * 1e6 : double.NaN;
        var bytesPerMsg = after.Out > before.Out ? (double)(after.AllocatedBytes - before.AllocatedBytes) / (after.Out - before.Out) : double.NaN;
        Console.WriteLine($"  {label}  {players,6}  {relayed,9:F0}  {cpuPct,7:F0} %  {usPerMsg,5:F2} µs  {p50,6:F2} / {p99,6:F2} ms  {lost,6}  (states sent {sent}, received {received}; load clients {loadCpuPct:F0} % CPU; server allocates {bytesPerMsg:F1} B/msg, {after.Gen0 - before.Gen0} gen-0 GCs; peers per loop {after.PeersPerLoop})");
        return new StepResult(after.Rooms, players, relayed, usPerMsg, p99, lost);
    }

    /// <summary>
    /// Starts load processes (up to <see cref="RoomsPerProcess"/> rooms each) for the rooms from
    /// <paramref name="running"/> up to <paramref name="rooms"/>, waits until their players are
    /// seated, and returns the rooms now running.
    /// </summary>
    internal static int AddLoad(List<Child> children, int rooms, int running, string ports, long t0, int threads, int pollMs, int readySeconds)
    {
        var fresh = new List<Child>();
        while (running < rooms)
        {
            int n = Math.Min(RoomsPerProcess, rooms - running);
            fresh.Add(Child.Start(children, "load", "--port", ports, "--first-room", running.ToString(), "--rooms", n.ToString(), "--t0", t0.ToString(), "--threads", threads.ToString(), "--poll-ms", pollMs.ToString()));
            running += n;
        }
        foreach (var c in fresh) if (c.WaitFor("ready", readySeconds) is null) throw new InvalidOperationException("a load process did not get its players seated");
        return running;
    }

    /// <summary>States sent, received and lost by the load processes since "start", and the relay latency's median and p99 in ms.</summary>
    internal static (long Sent, long Received, long Lost, double P50, double P99) CollectLoads(List<Child> loads)
    {
        long sent = 0, received = 0, lost = 0;
        var hist = new long[LoadStats.BucketUsCount];
        foreach (var l in loads)
        {
            var line = l.WaitFor("result ", 30) ?? throw new InvalidOperationException("no result from a load process");
            var parts = line.Split(' ');
            sent += long.Parse(parts[0]);
            received += long.Parse(parts[1]);
            lost += long.Parse(parts[2]);
            if (parts.Length > 3 && parts[3].Length > 0)
                foreach (var kv in parts[3].Split(','))
                {
                    var (i, c) = (int.Parse(kv[..kv.IndexOf(':')]), long.Parse(kv[(kv.IndexOf(':') + 1)..]));
                    hist[i] += c;
                }
        }
        double Pct(double q)
        {
            long total = hist.Sum(), acc = 0, target = (long)Math.Ceiling(total * q);
            for (int i = 0; i < hist.Length; i++) { acc += hist[i]; if (acc >= target && total > 0) return (i + 0.5) * LoadStats.BucketUs / 1000.0; }
            return double.NaN;
        }
        return (sent, received, lost, Pct(0.5), Pct(0.99));
    }

    // ------------------------------------------------------------------ server process

    private static int Serve(string[] args)
    {
        var a = NetBenchArgs.Parse(args);
        Func<(int Rooms, int Players, long Out, string PerLoop)> stats;
        Action stop;
        Func<long> directoryCalls = () => 0;
        if (a.Has("bare"))
        {
            var relays = Enumerable.Range(0, a.Int("shards", 1)).Select(_ => new NetBareRelay(a.Has("native"))).ToArray();
            Console.WriteLine("listening " + string.Join(',', relays.Select(r => r.Start(0))));
            stats = () => (0, relays.Sum(r => r.Peers), relays.Sum(r => Interlocked.Read(ref r.Out)), string.Join(',', relays.Select(r => r.Peers)));
            stop = () => { foreach (var r in relays) r.Stop(); };
        }
        else
        {
            var server = new RoomServer(new RoomServerOptions { Port = a.Int("port"), Shards = a.Int("shards", 6), DisconnectTimeoutMs = 10_000, FlushIntervalMs = a.Int("flush-ms", 1), FlushOnReceive = a.Has("trigger"), MaxPeersPerShard = 5000, NativeSockets = a.Has("native") });
            var member = a.Has("redis") ? NetClusterBench.JoinCluster(server, a) : null;
            server.Start();
            member?.WaitForCluster();
            Console.WriteLine("listening " + server.Port);
            stats = () => { var c = server.Counters(); return (c.Rooms, c.Players, c.MessagesOut, string.Join(',', server.PeersPerShard())); };
            stop = () => { member?.Dispose(); server.Dispose(); };
            if (member is not null) directoryCalls = () => member.Link.DirectoryCalls;
        }
        string? line;
        while ((line = Console.ReadLine()) is not null && line != "quit")
            if (line == "stats")
            {
                var s = stats();
                var cpu = ThreadCpu.Split();
                Console.WriteLine(FormattableString.Invariant($"stats {s.Rooms} {s.Players} {s.Out} {GC.GetTotalAllocatedBytes()} {GC.CollectionCount(0)} {s.PerLoop} {directoryCalls()} {cpu.NetSeconds} {cpu.GcSeconds} {cpu.OtherSeconds}"));
            }
        stop();
        return 0;
    }

    // ------------------------------------------------------------------ child processes

    internal sealed class Child
    {
        public required Process Process { get; init; }
        public required string Role { get; init; }
        private readonly System.Collections.Concurrent.BlockingCollection<string> _lines = new();

        public static Child Start(List<Child> all, params string[] args)
        {
            var exe = Environment.ProcessPath!;
            bool load = args[0] == "load";
            // Load clients run niced (Linux): the players' polling must not take the server's cores.
            var niced = load && NiceLoad && OperatingSystem.IsLinux() && File.Exists("/usr/bin/nice");
            var psi = new ProcessStartInfo(niced ? "/usr/bin/nice" : exe) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = false, UseShellExecute = false };
            if (niced) { psi.ArgumentList.Add("-n"); psi.ArgumentList.Add("10"); psi.ArgumentList.Add(exe); }
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(NetRelayBench).Assembly.Location);
            psi.ArgumentList.Add("relay");
            foreach (var x in args) psi.ArgumentList.Add(x);
            var p = Process.Start(psi)!;
            var child = new Child { Process = p, Role = load ? "load" : "serve" };
            var reader = new Thread(() =>
            {
                string? l;
                while ((l = p.StandardOutput.ReadLine()) is not null) child._lines.Add(l);
                child._lines.CompleteAdding();
            }) { IsBackground = true };
            reader.Start();
            all.Add(child);
            return child;
        }

        public void Send(string line) { Process.StandardInput.WriteLine(line); Process.StandardInput.Flush(); }

        /// <summary>The rest of the first line starting with <paramref name="prefix"/>, or null after the timeout.</summary>
        public string? WaitFor(string prefix, double seconds)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until)
            {
                if (!_lines.TryTake(out var l, 200)) { if (_lines.IsCompleted) return null; continue; }
                if (l.StartsWith(prefix)) return l[prefix.Length..];
                Console.WriteLine("    | " + l);
            }
            return null;
        }

        public ServerStats Stats()
        {
            Send("stats");
            var p = WaitFor("stats ", 10)!.Split(' ');
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            return new ServerStats(int.Parse(p[0]), int.Parse(p[1]), long.Parse(p[2]), long.Parse(p[3]), int.Parse(p[4]), p[5],
                long.Parse(p[6]), double.Parse(p[7], inv), double.Parse(p[8], inv), double.Parse(p[9], inv));
        }

        public void Quit()
        {
            try { Send("quit"); } catch (IOException) { }
            if (!Process.WaitForExit(10_000)) Kill();
        }

        public void Kill()
        {
            try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
    }
}
