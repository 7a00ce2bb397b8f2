using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quarn.Net.Tests.Cluster;

/// <summary>
/// Redis on a free loopback port and room servers as separate processes, joined into one cluster
/// (its own cluster id, so runs never meet). Everything it starts is stopped when it is disposed.
/// </summary>
public sealed class LocalCluster : IDisposable
{
    private readonly List<ChildProcess> _all = new();
    private readonly string _clusterId = "test-" + Guid.NewGuid().ToString("N")[..8];

    public ChildProcess Redis { get; }
    public int RedisPort { get; }
    public List<ServerProcess> Servers { get; } = new();

    public LocalCluster(int servers, int shards = 2, int drainSeconds = 20)
    {
        var redis = ChildProcess.OnPath("redis-server")
            ?? throw new InvalidOperationException("redis-server is not installed (scripts/setup.sh installs it).");
        RedisPort = FreeTcpPort();
        Redis = Start(new ChildProcess("redis", redis, ["--port", RedisPort.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"]));
        WaitFor(() => Redis.Printed("Ready to accept connections"), "Redis starts", Redis);
        var dll = Path.Combine(AppContext.BaseDirectory, "Quarn.Server.dll");
        for (int i = 0; i < servers; i++)
        {
            int port = FreeUdpPorts(shards);
            var process = Start(new ChildProcess($"server {i}", ChildProcess.DotnetHost(),
            [
                dll, "--port", port.ToString(), "--shards", shards.ToString(), "--redis", $"127.0.0.1:{RedisPort}",
                "--cluster-id", _clusterId, "--silo-port", FreeTcpPort().ToString(), "--disconnect-timeout", "1500",
                "--drain-seconds", drainSeconds.ToString(), "--stats-seconds", "1",
                // Every test player connects from 127.0.0.1.
                "--connects-per-address", "1000",
            ]));
            Servers.Add(new ServerProcess(process, port));
        }
        // The cluster is up when every server's reports reach a directory that knows them all.
        foreach (var s in Servers)
            WaitFor(() => s.Process.Printed($"Room directory: {servers} servers."), $"{s.Process.Name} sees the whole cluster", s.Process, 60);
    }

    public IReadOnlyList<ServerEndpoint> Fronts => Servers.Select(s => new ServerEndpoint("127.0.0.1", s.Port)).ToArray();

    private ChildProcess Start(ChildProcess p) { _all.Add(p); return p; }

    public static void WaitFor(Func<bool> condition, string what, ChildProcess log, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds || log.HasExited && !condition())
                Assert.Fail($"Timed out waiting until {what}. Output of {log.Name}:\n{log.Output()}");
            Thread.Sleep(50);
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

    /// <summary>The first of <paramref name="count"/> consecutive free UDP ports (a server's front and shards).</summary>
    private static int FreeUdpPorts(int count)
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            int first = Random.Shared.Next(20_000, 60_000);
            var taken = new List<Socket>();
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    taken.Add(s);
                    s.Bind(new IPEndPoint(IPAddress.Loopback, first + i));
                }
                return first;
            }
            catch (SocketException) { }
            finally { foreach (var s in taken) s.Dispose(); }
        }
        throw new InvalidOperationException("No free UDP ports.");
    }

    public void Dispose()
    {
        foreach (var p in _all.AsEnumerable().Reverse()) p.Dispose();
    }
}

/// <summary>One room server of the cluster and what its status lines say.</summary>
public sealed class ServerProcess(ChildProcess process, int port)
{
    public ChildProcess Process { get; } = process;
    public int Port { get; } = port;

    /// <summary>Rooms and players of the latest status line (the server writes one a second).</summary>
    public (int Rooms, int Players) Latest()
    {
        var line = Process.Lines().LastOrDefault(l => l.Contains("rooms ") && l.Contains(", players "));
        if (line is null) return (0, 0);
        var m = System.Text.RegularExpressions.Regex.Match(line, @"rooms (\d+), players (\d+)");
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    /// <summary>The status line after now: waits for the next one so that it shows the present.</summary>
    public (int Rooms, int Players) Fresh()
    {
        int before = Process.Lines().Length;
        LocalCluster.WaitFor(() => Process.Lines().Skip(before).Any(l => l.Contains(", players ")), "a fresh status line", Process, 5);
        return Latest();
    }
}
