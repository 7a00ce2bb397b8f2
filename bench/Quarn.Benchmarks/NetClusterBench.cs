using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quarn.Server;
using Quarn.Server.Cluster;
using static Quarn.Benchmarks.NetRelayBench;

namespace Quarn.Benchmarks;

/// <summary>
/// The relay load on several room servers joined into one cluster (Redis membership, the room
/// directory in a grain), each server its own process, the players' hellos dealt out over every
/// server's front. Prints, per server, players, relayed messages per second, CPU, the share of
/// that CPU spent outside the network loops and the collector (the cluster runtime, the reports,
/// the host) and its calls to the directory; then the relay latency and loss over all.
/// `relay --cluster 3 [--rooms 1429] [--shards 3] [--seconds 5] [--standalone]`; --standalone runs the
/// same servers and load without the cluster (each front places its players on its own server),
/// the yardstick for what the cluster adds.
/// </summary>
internal static class NetClusterBench
{
    public static int Run(NetBenchArgs a)
    {
        int servers = Math.Max(1, a.Int("cluster", 3));
        int shards = a.Int("shards", 3);
        var steps = a.Has("rooms") ? a.Str("rooms").Split(',').Select(int.Parse).ToArray() : a.Has("quick") ? new[] { 30 } : new[] { 1429 };
        // Separate servers cannot share a room: there each room's players go to one server.
        var loadArgs = new[] { "--threads", a.Int("threads", 2).ToString(), "--poll-ms", a.Int("poll-ms", 1).ToString() }
            .Concat(a.Has("standalone") ? ["--whole-rooms"] : Array.Empty<string>()).ToArray();
        NiceLoad = !a.Has("no-nice");
        MeasureSeconds = Math.Clamp(a.Int("seconds", 5), 1, 60);
        var redisServer = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);
        if (redisServer is null) { Console.WriteLine("redis-server is not installed (scripts/setup.sh installs it)."); return 1; }

        int redisPort = FreeTcpPort();
        using var redis = Process.Start(new ProcessStartInfo(redisServer) { ArgumentList = { "--port", redisPort.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" }, RedirectStandardOutput = true, UseShellExecute = false })!;
        var children = new List<Child>();
        try
        {
            Thread.Sleep(300);
            var clusterId = "bench-" + Guid.NewGuid().ToString("N")[..8];
            // --standalone: the same servers and load, each server on its own (the yardstick for the cluster's share).
            bool standalone = a.Has("standalone");
            var nodes = Enumerable.Range(0, servers).Select(_ => StartChild(children, ["serve", "--port", "0", "--shards", shards.ToString(),
                .. standalone ? Array.Empty<string>() : ["--redis", $"127.0.0.1:{redisPort}", "--cluster-id", clusterId, "--silo-port", FreeTcpPort().ToString(), "--cluster-size", servers.ToString()]])).ToList();
            var fronts = nodes.Select(n => n.WaitFor("listening ", 90) ?? throw new InvalidOperationException("a server did not join the cluster")).ToList();
            Console.WriteLine($"Room servers {(standalone ? "each on its own" : "as one cluster")}: {servers} servers of {shards} shards, {Environment.ProcessorCount} cores, rooms of 7, states 10/s, flush 20/s, {MeasureSeconds:F0} s per step");
            long t0 = Stopwatch.GetTimestamp();
            int roomsRunning = 0;
            var loads = new List<Child>();
            foreach (var rooms in steps)
            {
                loads.AddRange(AddLoad(children, rooms, ref roomsRunning, string.Join(',', fronts), t0, loadArgs, readySeconds: 180));
                MeasureStep(rooms, nodes, loads);
            }
            foreach (var c in loads) c.Quit(); // players first, then the servers
            foreach (var c in nodes) c.Quit();
            return 0;
        }
        finally
        {
            foreach (var c in children) c.Kill();
            if (!redis.HasExited) redis.Kill();
        }
    }

    private static void MeasureStep(int rooms, List<Child> nodes, List<Child> loads)
    {
        Thread.Sleep(2000); // let the newly seated players settle into their rhythm
        var before = nodes.Select(n => (Stats: StatsOf(n), Cpu: n.Process.TotalProcessorTime.TotalSeconds)).ToList();
        var wall = Stopwatch.StartNew();
        foreach (var l in loads) l.Send("start");
        Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
        foreach (var l in loads) l.Send("stop");
        var seconds = wall.Elapsed.TotalSeconds;
        var after = nodes.Select(n => (Stats: StatsOf(n), Cpu: n.Process.TotalProcessorTime.TotalSeconds)).ToList();
        var (sent, received, lost, _, _, _, p50, p99) = CollectLoads(loads);

        Console.WriteLine($"  {rooms} rooms:  server  players  relayed/s  CPU     outside loops  directory calls/s");
        double relayedAll = 0, callsAll = 0, cpuAll = 0, otherAll = 0;
        for (int i = 0; i < nodes.Count; i++)
        {
            var (b, a) = (before[i], after[i]);
            double relayed = (a.Stats.Out - b.Stats.Out) / seconds;
            double cpu = (a.Cpu - b.Cpu) / seconds * 100;
            double threads = (a.Stats.NetCpu - b.Stats.NetCpu) + (a.Stats.GcCpu - b.Stats.GcCpu) + (a.Stats.OtherCpu - b.Stats.OtherCpu);
            double other = a.Stats.OtherCpu - b.Stats.OtherCpu;
            double calls = (a.Stats.DirectoryCalls - b.Stats.DirectoryCalls) / seconds;
            relayedAll += relayed; callsAll += calls; cpuAll += threads; otherAll += other;
            Console.WriteLine($"              {i,6}  {a.Stats.Players,7}  {relayed,9:F0}  {cpu,4:F0} %  {(threads > 0 ? other / threads * 100 : double.NaN),9:F1} %  {calls,10:F1}   (peers per loop {a.Stats.PeersPerLoop}; players placed without the directory {a.Stats.PlacedLocally})");
        }
        Console.WriteLine($"              all     {after.Sum(x => x.Stats.Players),7}  {relayedAll,9:F0}          {(cpuAll > 0 ? otherAll / cpuAll * 100 : double.NaN),9:F1} %  {callsAll,10:F1}");
        Console.WriteLine($"  latency p50 {p50:F2} ms, p99 {p99:F2} ms; states sent {sent}, received {received} ({(sent > 0 ? (double)received / sent : 0):F2} receivers each; 6 in full rooms), lost {lost}");
    }

    /// <summary>Makes the bench's server process a silo of the cluster its arguments name.</summary>
    public static ClusterNode JoinCluster(RoomServer server, NetBenchArgs a)
    {
        var cluster = new ClusterSettings { Redis = a.Str("redis"), ClusterId = a.Str("cluster-id"), SiloPort = a.Int("silo-port"), DrainSeconds = 0 };
        var builder = Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders(); // the standard output carries the bench's own protocol
        if (builder.AddRoomCluster(cluster, IPAddress.Loopback) is { } problem) throw new InvalidOperationException(problem);
        var host = builder.Build();
        host.Start();
        var link = ActivatorUtilities.CreateInstance<ClusterLink>(host.Services, server, cluster);
        link.Attach();
        return new ClusterNode(host, link, a.Int("cluster-size", 1));
    }

    public sealed class ClusterNode(IHost host, ClusterLink link, int size) : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private Task? _reporting;
        public ClusterLink Link { get; } = link;

        /// <summary>Reports until the directory knows every server of the cluster.</summary>
        public void WaitForCluster()
        {
            _reporting = Link.ReportLoop(_stop.Token);
            var clock = Stopwatch.StartNew();
            while (Link.ServersKnown < size && clock.Elapsed.TotalSeconds < 60) Thread.Sleep(50);
        }

        public void Dispose()
        {
            _stop.Cancel();
            _reporting?.Wait(5000);
            host.StopAsync().Wait(10_000);
            host.Dispose();
        }
    }

    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
