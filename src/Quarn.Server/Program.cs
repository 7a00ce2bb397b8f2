/*
 * Turns the command line into a running room server, alone or as one silo of a cluster. The
 * options are declared first, and the root command's action then converts them into
 * RoomServerOptions and ClusterSettings, checks the addresses and fills the host's service
 * container. Settings that fail a check are reported on standard error and end the action with
 * exit code 2 before any host is built. Otherwise the action stays in the host's run until
 * shutdown and returns 0. The order of registration matters, because the host starts its services
 * in that order and stops them in reverse.
 */
using System.CommandLine;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quarn.Server;
using Quarn.Server.Cluster;

var port = new Option<int>("--port") { Description = "Front port clients connect to (shards use the next ports).", DefaultValueFactory = _ => 5055 };
// The loopback default accepts clients from this machine only; serving others needs an explicit
// address.
var bind = new Option<string>("--bind") { Description = "Address to listen on.", DefaultValueFactory = _ => "127.0.0.1" };
var shards = new Option<int>("--shards") { Description = "Network loops; 0 = one per two cores (at most 8).", DefaultValueFactory = _ => 0 };
var timeout = new Option<int>("--disconnect-timeout") { Description = "Milliseconds of silence before a peer is dropped.", DefaultValueFactory = _ => 5000 };
var flush = new Option<int>("--flush-ms") { Description = "Pace of each network loop's timers in milliseconds (what arrives is relayed at once).", DefaultValueFactory = _ => 10 };
var maxPlayers = new Option<int>("--max-players") { Description = "Players admitted before \"server full\"; 0 = derived from the cores and the shards.", DefaultValueFactory = _ => 0 };
var rejoin = new Option<int>("--rejoin-seconds") { Description = "Seconds a player whose connection was lost keeps the seat.", DefaultValueFactory = _ => 20 };
// The default lies in the program's own folder, so it does not change with the directory the
// server is started from.
var leaderboard = new Option<string>("--leaderboard")
{
    Description = "The SQLite file that keeps the leaderboards (made on first start).",
    DefaultValueFactory = _ => Path.Combine(AppContext.BaseDirectory, "leaderboard.db"),
};
var statsEvery = new Option<int>("--stats-seconds") { Description = "Seconds between the status lines.", DefaultValueFactory = _ => 60 };
// With no default factory, an absent option reads as null, which becomes an empty Redis setting
// below and so leaves clustering off.
var redis = new Option<string?>("--redis") { Description = "Join a cluster of room servers whose membership Redis keeps (HOST:PORT); without it the server runs alone." };
var clusterId = new Option<string>("--cluster-id") { Description = "Servers with the same cluster id and Redis form one cluster.", DefaultValueFactory = _ => "quarn" };
var siloPort = new Option<int>("--silo-port") { Description = "Port the servers of a cluster talk to each other on.", DefaultValueFactory = _ => 11111 };
var advertise = new Option<string?>("--advertise") { Description = "IP address other servers send players to for this one (default: --bind)." };
var perAddress = new Option<int>("--connects-per-address")
{
    Description = "Connection attempts one address may make per second (four times as many in a burst, and a quarter as many still silent); players behind one address need more.",
    DefaultValueFactory = _ => 2,
};
var nativeSockets = new Option<bool>("--native-sockets") { Description = "The socket layer's direct socket calls (Linux and Windows): cheaper, and an idle server wakes a quarter as often." };
var drain = new Option<int>("--drain-seconds") { Description = "In a cluster: how long a stopping server waits for its players to move.", DefaultValueFactory = _ => 30 };

// An option must be listed here as well as declared, or the parser rejects it as unrecognized.
var root = new RootCommand("Quarn room server: rooms, remote calls, object relay.") { port, bind, shards, timeout, flush, maxPlayers, rejoin, statsEvery, leaderboard, perAddress, nativeSockets, redis, clusterId, siloPort, advertise, drain };
root.SetAction(async (parse, cancel) =>
{
    var options = new RoomServerOptions
    {
        Port = parse.GetValue(port),
        Bind = parse.GetValue(bind)!,
        Shards = parse.GetValue(shards),
        DisconnectTimeoutMs = parse.GetValue(timeout),
        FlushIntervalMs = parse.GetValue(flush),
        MaxPlayers = Math.Max(0, parse.GetValue(maxPlayers)),
        RejoinSeatMs = Math.Max(0, parse.GetValue(rejoin)) * 1000,
        LeaderboardFile = parse.GetValue(leaderboard),
        NativeSockets = parse.GetValue(nativeSockets),
    };
    // At least 1, so zero or a negative value cannot shut every client out. The default 2 gives 2
    // attempts per second and a burst of 8; the pending limit is only ever raised to match, never
    // lowered below its preset.
    int connects = Math.Max(1, parse.GetValue(perAddress));
    options.ConnectsPerAddressPerSecond = connects;
    options.ConnectBurstPerAddress = 4 * connects;
    options.PendingPerAddress = Math.Max(options.PendingPerAddress, connects);
    // Only literal addresses parse, with no name lookup: "localhost" ends here with code 2. The
    // parsed form is needed for the silo's endpoint, while the options keep the text.
    if (!IPAddress.TryParse(options.Bind, out var bindAddress))
    {
        Console.Error.WriteLine($"--bind needs an IP address, not '{options.Bind}'.");
        return 2;
    }
    // The report interval and placement timeout have no option, so they keep the class defaults of
    // 200 ms and 1000 ms. A drain of 0 makes DrainAsync skip its wait for the rooms to empty.
    var cluster = new ClusterSettings
    {
        Redis = parse.GetValue(redis) ?? "",
        ClusterId = parse.GetValue(clusterId)!,
        SiloPort = parse.GetValue(siloPort),
        AdvertisedHost = parse.GetValue(advertise) ?? "",
        DrainSeconds = Math.Max(0, parse.GetValue(drain)),
    };
    // Empty is allowed and makes ClusterLink report the bind address instead. A malformed address
    // is refused even when no Redis is given.
    if (cluster.AdvertisedHost.Length > 0 && !IPAddress.TryParse(cluster.AdvertisedHost, out _))
    {
        Console.Error.WriteLine($"--advertise needs an IP address, not '{cluster.AdvertisedHost}'.");
        return 2;
    }
    var builder = Host.CreateApplicationBuilder();
    builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
    builder.Services.AddSingleton(options);
    builder.Services.AddSingleton(cluster);
    builder.Services.AddSingleton(new StatsInterval(TimeSpan.FromSeconds(Math.Max(1, parse.GetValue(statsEvery)))));
    if (cluster.Enabled && builder.AddRoomCluster(cluster, bindAddress) is { } problem)
    {
        Console.Error.WriteLine(problem);
        return 2;
    }
    // Registered after the silo, so it starts once the silo is up and stops (drains) before it.
    builder.Services.AddHostedService<RoomServerService>();
    using var host = builder.Build();
    // Returns after the hosted services have stopped, on cancellation or a shutdown signal. In a
    // cluster the host allows the drain time plus 15 seconds for that, 45 by default.
    await host.RunAsync(cancel);
    return 0;
});
// The host itself handles SIGTERM and Ctrl+C (and waits for a drain); the command line must not
// end the process on its own after a short delay.
return await root.Parse(args).InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null });
