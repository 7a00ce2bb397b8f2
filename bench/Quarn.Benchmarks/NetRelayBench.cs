/*
 * Runs the relay benchmark as orchestrator, or takes the role of one of its child processes when
 * the first argument is "serve" or "load". The orchestrator starts a server child, reads its ports
 * from a "listening" line, adds load children until they report "ready", then brackets each
 * measurement with "start" and "stop" and merges the "result" lines. The server child answers
 * "stats" with cumulative counters, so rates come from the difference between two readings. The
 * cluster benchmark reuses the child, load and result helpers here, along with the two static
 * settings, which have to be set before children start and measuring begins.
 */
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

    /// <summary>
    /// A full process drives 700 players (100 rooms of 7); AddLoad and Overload open another
    /// process beyond that.
    /// </summary>
    internal const int RoomsPerProcess = 100;
    internal static bool NiceLoad = true;
    internal static double MeasureSeconds = 5;

    public int Run(string[] args)
    {
        // The child roles are picked before any option is parsed, and the role word is cut off, so
        // the rest of the arguments reads as plain options.
        if (args.Length > 0 && args[0] == "serve") return Serve(args[1..]);
        if (args.Length > 0 && args[0] == "load") return NetLoadClient.Run(args[1..]);
        var a = NetBenchArgs.Parse(args);
        if (a.Has("cluster")) return NetClusterBench.Run(a);
        // Steps are running totals of rooms, not increments: after 100, a step of 300 starts only
        // 200 more. A step no larger than the one before therefore adds no load and measures the
        // same players again.
        var steps = a.Has("rooms") ? a.Str("rooms").Split(',').Select(int.Parse).ToArray()
            : a.Has("quick") ? new[] { 20 } : new[] { 100, 300, 500, 715 };
        int shards = a.Int("shards", 8);
        NiceLoad = !a.Has("no-nice");
        MeasureSeconds = Math.Clamp(a.Int("seconds", 5), 1, 60);
        var loadArgs = new[] { "--threads", a.Int("threads", 2).ToString(), "--poll-ms", a.Int("poll-ms", 1).ToString() };
        // Only switches that were given are passed on, and the same list goes to both our server
        // and the bare relay. The bare branch of Serve reads just "native" from it.
        var serverArgs = new[] { "native", "timer" }.Where(a.Has).Select(x => "--" + x).Concat(a.Has("flush-ms") ? new[] { "--flush-ms", a.Str("flush-ms") } : Array.Empty<string>()).ToArray();
        var total = Stopwatch.StartNew();
        var children = new List<Child>();
        // Handed to every load process as the common zero of the time stamps. Stopwatch ticks are
        // comparable between processes on one machine, and counting from here lets a stamp in
        // microseconds travel as a 32-bit integer, which spans about 35 minutes.
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            Console.WriteLine($"Room server relay, {Environment.ProcessorCount} cores, {shards} shards, rooms of 7, states 10/s, flush 20/s, {MeasureSeconds:F0} s per step");
            Console.WriteLine("  load          players  relayed/s  server CPU  CPU/msg   latency p50 / p99   lost");
            var ours = RunSteps(children, "ours", ["serve", "--shards", shards.ToString(), .. serverArgs], steps, loadArgs, t0, total, idle: true);
            // The yardstick: bare LiteNetLib relaying the same traffic on as many network loops, step by step.
            var bare = RunSteps(children, "bare", ["serve", "--bare", "--shards", shards.ToString(), .. serverArgs], steps.Take(ours.Count).ToArray(), [.. loadArgs, "--mode", "bare"], t0, total, idle: false);

            Console.WriteLine();
            // The bare run was given only as many steps as ours completed, and Zip ends with the
            // shorter list, so each pair compares the same room count. The count is taken from our
            // result because the bare relay reports 0 rooms.
            foreach (var (o, b) in ours.Zip(bare))
                Console.WriteLine($"CPU per relayed message at {o.Rooms} rooms: {o.CpuUsPerMsg:F2} µs (bare LiteNetLib {b.CpuUsPerMsg:F2} µs, ratio {o.CpuUsPerMsg / b.CpuUsPerMsg:F2}x)");
            // A step in which no state arrived has a NaN p99, which fails the comparison and so
            // cannot count as held. MaxBy gives null when no step qualifies.
            var held = ours.Where(r => r.P99Ms < 10 && r.Lost == 0).MaxBy(r => r.Players);
            Console.WriteLine(held is null ? "No step held p99 < 10 ms with no loss."
                : $"Largest load held with p99 < 10 ms and nothing lost: {held.Players} players ({held.Rooms} rooms), {held.RelayedPerSec:F0} relayed/s, p99 {held.P99Ms:F2} ms");

            if (!a.Has("no-overload")) Overload(children, a.Int("overload-capacity", 2100), shards, serverArgs, loadArgs, t0);
            return 0;
        }
        finally
        {
            foreach (var c in children) c.Kill();
        }
    }

    /// <summary>One server (ours or the bare relay) through the load steps; the load processes stay and grow from step to step.</summary>
    private static List<StepResult> RunSteps(List<Child> children, string label, string[] serverArgs, int[] steps, string[] loadArgs, long t0, Stopwatch total, bool idle)
    {
        var results = new List<StepResult>();
        // Port 0 has the system pick a free port, which is why the real one must be read from the
        // "listening" line. The bare relay answers with one port per loop, separated by commas,
        // and the load processes deal their rooms out over them.
        var server = StartChild(children, [.. serverArgs, "--port", "0"]);
        var ports = server.WaitFor("listening ", 30) ?? throw new InvalidOperationException("the server did not start");
        if (idle) MeasureIdle(server, "fresh, still compiling its first calls");
        var loads = new List<Child>();
        int roomsRunning = 0;
        foreach (var rooms in steps)
        {
            loads.AddRange(AddLoad(children, rooms, ref roomsRunning, ports, t0, loadArgs, readySeconds: 120));
            results.Add(Measure($"{label,-4} {rooms,4} rooms", server, loads));
            // Checked after the step, so at least one step is always measured. The clock covers
            // both runs: if ours uses up the 12 minutes, the bare run stops after its first step.
            if (total.Elapsed.TotalMinutes > 12) { Console.WriteLine("  (time limit: stopping the steps here)"); break; }
        }
        foreach (var c in loads) c.Quit(); // players first, then the server
        if (idle)
        {
            Thread.Sleep(12_000); // the last players' goodbyes, and the socket layer letting go of their connections
            MeasureIdle(server, "after the load, every player gone");
        }
        server.Quit();
        // These processes have been told to quit; emptying the list leaves the caller's final Kill
        // only those started later, or those still listed when something throws.
        children.Clear();
        return results;
    }

    /// <summary>
    /// Starts load processes (up to <see cref="RoomsPerProcess"/> rooms each) for the rooms from
    /// <paramref name="running"/> up to <paramref name="rooms"/> and waits until their players are seated.
    /// </summary>
    internal static List<Child> AddLoad(List<Child> children, int rooms, ref int running, string ports, long t0, string[] loadArgs, int readySeconds)
    {
        var fresh = new List<Child>();
        while (running < rooms)
        {
            // From 500 running to 715 wanted this starts three processes, with first rooms 500,
            // 600 and 700 and sizes 100, 100 and 15. The room ranges must not overlap, since the
            // room number also determines each player's loopback address.
            int n = Math.Min(RoomsPerProcess, rooms - running);
            fresh.Add(StartChild(children, ["load", "--port", ports, "--first-room", running.ToString(), "--rooms", n.ToString(), "--t0", t0.ToString(), .. loadArgs]));
            running += n;
        }
        // All processes are started before the first wait, so they seat their players in parallel.
        // The limit applies to each wait in turn, not to the whole group.
        foreach (var c in fresh) if (c.WaitFor("ready", readySeconds) is null) throw new InvalidOperationException("a load process did not get its players seated");
        return fresh;
    }

    /// <summary>The server's CPU with no player at all: what its loops cost by themselves.</summary>
    private static void MeasureIdle(Child server, string when)
    {
        Thread.Sleep(2000);
        var cpu0 = server.Process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
        // Processor time sums all threads, so 100 means one core fully busy and a server with
        // several loops can exceed it.
        var pct = (server.Process.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds * 100;
        Console.WriteLine($"  idle server (no player; {when}): {pct:F2} % of a core");
    }

    /// <summary>
    /// Twice as many players as the server's capacity arrive: those admitted must keep their
    /// latency, the others must be told "server full" at once.
    /// </summary>
    private static void Overload(List<Child> children, int capacity, int shards, string[] serverArgs, string[] loadArgs, long t0)
    {
        // Rounds up to whole rooms: capacity 2100 gives (4200 + 6) / 7 = 600 rooms, exactly 4200
        // players, while 2101 gives 601 rooms and 4207 players.
        int rooms = (2 * capacity + NetLoadClient.PlayersPerRoom - 1) / NetLoadClient.PlayersPerRoom;
        Console.WriteLine();
        Console.WriteLine($"Overload: a server of capacity {capacity} players offered {rooms * NetLoadClient.PlayersPerRoom} players ({rooms} rooms)");
        var server = StartChild(children, ["serve", "--shards", shards.ToString(), "--max-players", capacity.ToString(), "--port", "0", .. serverArgs]);
        var port = server.WaitFor("listening ", 30) ?? throw new InvalidOperationException("the server did not start");
        var loads = new List<Child>();
        for (int first = 0; first < rooms; first += RoomsPerProcess)
            loads.Add(StartChild(children, ["load", "--port", port, "--first-room", first.ToString(), "--rooms", Math.Min(RoomsPerProcess, rooms - first).ToString(), "--t0", t0.ToString(), "--allow-refused", .. loadArgs]));
        // With --allow-refused a load process also counts a refused player as settled; otherwise
        // it would wait for seats that a full server never gives and fail.
        foreach (var c in loads) if (c.WaitFor("ready", 120) is null) throw new InvalidOperationException("a load process did not settle");
        Measure("overload   ", server, loads);
        foreach (var c in loads) c.Quit();
        server.Quit();
        children.Clear();
    }

    /// <summary>The server's counters, its garbage collector's (bytes allocated, gen-0 collections) and its peers on each network loop.</summary>
    internal sealed record ServerStats(int Rooms, int Players, long Out, long AllocatedBytes, int Gen0, string PeersPerLoop, long DirectoryCalls, long PlacedLocally, double NetCpu, double GcCpu, double OtherCpu);

    /// <summary>
    /// CpuUsPerMsg and P99Ms are NaN when nothing was relayed or received.
    /// </summary>
    internal sealed record StepResult(int Rooms, int Players, double RelayedPerSec, double CpuUsPerMsg, double P99Ms, long Lost);

    /// <summary>What the load processes measured between "start" and "stop".</summary>
    internal sealed record LoadResult(long Sent, long Received, long Lost, long Refused, double RefusalP50, double RefusalMax, double P50, double P99);

    private static StepResult Measure(string label, Child server, List<Child> loads)
    {
        Thread.Sleep(2000); // let the newly seated players settle into their rhythm
        var before = StatsOf(server);
        var cpu0 = server.Process.TotalProcessorTime;
        var loadCpu0 = loads.Sum(l => l.Process.TotalProcessorTime.TotalSeconds);
        var wall = Stopwatch.StartNew();
        // Players send all the time once seated; "start" only clears the counts and opens the
        // measuring window, and "stop" closes it and makes each process print its result.
        foreach (var l in loads) l.Send("start");
        Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
        foreach (var l in loads) l.Send("stop");
        var cpu1 = server.Process.TotalProcessorTime;
        var seconds = wall.Elapsed.TotalSeconds;
        var loadCpuPct = (loads.Sum(l => l.Process.TotalProcessorTime.TotalSeconds) - loadCpu0) / seconds * 100;
        var after = StatsOf(server);

        // In full rooms each state goes to the six other players, so received should be near six
        // times sent.
        var (sent, received, lost, refused, refusalP50, refusalMax, p50, p99) = CollectLoads(loads);
        int players = after.Players;
        var relayed = (after.Out - before.Out) / seconds;
        var cpuSec = (cpu1 - cpu0).TotalSeconds;
        var cpuPct = cpuSec / seconds * 100;
        // CPU seconds per second divided by messages per second: 2 CPU seconds over a 5 s window
        // at 200,000 relayed/s is 0.4 / 200,000, or 2 µs per message.
        var usPerMsg = relayed > 0 ? cpuSec / seconds / relayed * 1e6 : double.NaN;
        var bytesPerMsg = after.Out > before.Out ? (double)(after.AllocatedBytes - before.AllocatedBytes) / (after.Out - before.Out) : double.NaN;
        var refusals = refused > 0 ? $"; {refused} players refused, told after {refusalP50:F1} ms (median of the slowest load process), at most {refusalMax:F0} ms" : "";
        Console.WriteLine($"  {label}  {players,6}  {relayed,9:F0}  {cpuPct,7:F0} %  {usPerMsg,5:F2} µs  {p50,6:F2} / {p99,6:F2} ms  {lost,6}  (states sent {sent}, received {received}; load clients {loadCpuPct:F0} % CPU; server allocates {bytesPerMsg:F1} B/msg, {after.Gen0 - before.Gen0} gen-0 GCs; peers per loop {after.PeersPerLoop}{refusals})");
        return new StepResult(after.Rooms, players, relayed, usPerMsg, p99, lost);
    }

    /// <summary>Reads every load process's result and adds them up.</summary>
    internal static LoadResult CollectLoads(List<Child> loads)
    {
        long sent = 0, received = 0, lost = 0, refused = 0;
        double refusalP50 = 0, refusalMax = 0;
        // Bucket counts are added rather than percentiles averaged, so the p50 and p99 below hold
        // for all players together. Refusal times come without a histogram, so there only the
        // worst process's median and maximum are kept.
        var hist = new long[LoadStats.BucketUsCount];
        foreach (var l in loads)
        {
            var line = l.WaitFor("result ", 30) ?? throw new InvalidOperationException("no result from a load process");
            var parts = line.Split(' ');
            sent += long.Parse(parts[0]);
            received += long.Parse(parts[1]);
            lost += long.Parse(parts[2]);
            // A process that received nothing sends an empty histogram. Its two neighbouring
            // spaces still split into an empty field, so the fields after it keep their positions.
            if (parts[3].Length > 0)
                foreach (var kv in parts[3].Split(','))
                {
                    // An entry "12:340" means 340 states in bucket 12, that is 120 to under 130
                    // µs.
                    var (i, c) = (int.Parse(kv[..kv.IndexOf(':')]), long.Parse(kv[(kv.IndexOf(':') + 1)..]));
                    hist[i] += c;
                }
            long r = long.Parse(parts[4]);
            if (r > 0)
            {
                refusalP50 = Math.Max(refusalP50, double.Parse(parts[5], System.Globalization.CultureInfo.InvariantCulture));
                refusalMax = Math.Max(refusalMax, double.Parse(parts[6], System.Globalization.CultureInfo.InvariantCulture));
            }
            refused += r;
        }
        double Pct(double q)
        {
            long total = hist.Sum(), acc = 0, target = (long)Math.Ceiling(total * q);
            // Walks up to the bucket holding the ranked sample and returns its middle: bucket 250
            // gives 250.5 * 10 / 1000 = 2.505 ms. The last bucket gathers everything from 200 ms
            // up, so results never exceed 200.005 ms. Without the total check an empty histogram
            // would return the first bucket instead of NaN.
            for (int i = 0; i < hist.Length; i++) { acc += hist[i]; if (acc >= target && total > 0) return (i + 0.5) * LoadStats.BucketUs / 1000.0; }
            return double.NaN;
        }
        return new LoadResult(sent, received, lost, refused, refusalP50, refusalMax, Pct(0.5), Pct(0.99));
    }

    // ------------------------------------------------------------------ server process

    private static int Serve(string[] args)
    {
        var a = NetBenchArgs.Parse(args);
        // These delegates hide which server is running, so the command loop below serves both
        // kinds. The directory counts stay 0 outside a cluster.
        Func<(int Rooms, int Players, long Out, string PerLoop)> stats;
        Action stop;
        Func<(long Calls, long Fallbacks)> directory = () => (0, 0);
        if (a.Has("bare"))
        {
            var relays = Enumerable.Range(0, a.Int("shards", 1)).Select(_ => new NetBareRelay(a.Has("native"))).ToArray();
            // The relays are started while this line is being built, so every port is open before
            // the orchestrator sees the line and sends players.
            Console.WriteLine("listening " + string.Join(',', relays.Select(r => r.Start(0))));
            stats = () => (0, relays.Sum(r => r.Peers), relays.Sum(r => Interlocked.Read(ref r.Out)), string.Join(',', relays.Select(r => r.Peers)));
            stop = () => { foreach (var r in relays) r.Stop(); };
        }
        else
        {
            var options = new RoomServerOptions { Port = a.Int("port"), Shards = a.Int("shards", 6), DisconnectTimeoutMs = 10_000, MaxPeersPerShard = 5000, MaxPlayers = a.Int("max-players"), NativeSockets = a.Has("native") };
            if (a.Has("flush-ms")) options.FlushIntervalMs = a.Int("flush-ms");
            if (a.Has("timer")) options.FlushOnReceive = false;
            var server = new RoomServer(options);
            // The link is attached before the server starts, and "listening" is printed only after
            // the wait for the other members. The orchestrator holds back the load until every
            // server has printed it, so players normally meet a complete cluster; the wait gives
            // up after 60 s and carries on.
            var member = a.Has("redis") ? NetClusterBench.JoinCluster(server, a) : null;
            server.Start();
            member?.WaitForCluster();
            Console.WriteLine("listening " + server.Port);
            stats = () => { var c = server.Counters(); return (c.Rooms, c.Players, c.MessagesOut, string.Join(',', server.PeersPerShard())); };
            stop = () => { member?.Dispose(); server.Dispose(); };
            if (member is not null) directory = () => (member.Link.DirectoryCalls, member.Link.Fallbacks);
        }
        string? line;
        // End of input ends the loop just like "quit", so the server also stops when its input is
        // closed. Other unknown lines are ignored.
        while ((line = Console.ReadLine()) is not null && line != "quit")
            if (line == "stats")
            {
                var s = stats();
                var cpu = ThreadCpu.Split();
                // Fields are separated by spaces and read by position in StatsOf, so both must
                // change together. The peers per loop are joined by commas to remain one field,
                // and the invariant culture keeps a decimal point in the CPU seconds.
                Console.WriteLine(FormattableString.Invariant($"stats {s.Rooms} {s.Players} {s.Out} {GC.GetTotalAllocatedBytes()} {GC.CollectionCount(0)} {s.PerLoop} {directory().Calls} {directory().Fallbacks} {cpu.NetSeconds} {cpu.GcSeconds} {cpu.OtherSeconds}"));
            }
        stop();
        return 0;
    }

    /// <summary>
    /// The third argument is true only for load processes, and only while NiceLoad is set, so it
    /// never applies to a server under measurement.
    /// </summary>
    internal static Child StartChild(List<Child> all, params string[] args) =>
        Child.Start(all, "relay", args[0] == "load" && NiceLoad, null, args);

    /// <summary>The server's counters, asked over its standard input.</summary>
    internal static ServerStats StatsOf(Child server)
    {
        server.Send("stats");
        // The prefix is already removed from the returned text, so the first field is the room
        // count. No answer within 10 seconds ends the run with an exception.
        var p = server.WaitFor("stats ", 10)!.Split(' ');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return new ServerStats(int.Parse(p[0]), int.Parse(p[1]), long.Parse(p[2]), long.Parse(p[3]), int.Parse(p[4]), p[5],
            long.Parse(p[6]), long.Parse(p[7]), double.Parse(p[8], inv), double.Parse(p[9], inv), double.Parse(p[10], inv));
    }
}
