using System.CommandLine;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quarn.Server;

var port = new Option<int>("--port") { Description = "Front port clients connect to (shards use the next ports).", DefaultValueFactory = _ => 5055 };
var bind = new Option<string>("--bind") { Description = "Address to listen on.", DefaultValueFactory = _ => "127.0.0.1" };
var shards = new Option<int>("--shards") { Description = "Network loops; 0 = one per two cores (at most 8).", DefaultValueFactory = _ => 0 };
var timeout = new Option<int>("--disconnect-timeout") { Description = "Milliseconds of silence before a peer is dropped.", DefaultValueFactory = _ => 5000 };
var flush = new Option<int>("--flush-ms") { Description = "Flush interval of each network loop in milliseconds.", DefaultValueFactory = _ => 1 };
var maxPlayers = new Option<int>("--max-players") { Description = "Players admitted before \"server full\"; 0 = derived from the cores and the shards.", DefaultValueFactory = _ => 0 };
var rejoin = new Option<int>("--rejoin-seconds") { Description = "Seconds a player whose connection was lost keeps the seat.", DefaultValueFactory = _ => 20 };
var leaderboard = new Option<string>("--leaderboard")
{
    Description = "The SQLite file that keeps the leaderboards (made on first start).",
    DefaultValueFactory = _ => Path.Combine(AppContext.BaseDirectory, "leaderboard.db"),
};
var statsEvery = new Option<int>("--stats-seconds") { Description = "Seconds between the status lines.", DefaultValueFactory = _ => 60 };

var root = new RootCommand("Quarn room server: rooms, remote calls, object relay.") { port, bind, shards, timeout, flush, maxPlayers, rejoin, statsEvery, leaderboard };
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
    };
    if (!System.Net.IPAddress.TryParse(options.Bind, out _))
    {
        Console.Error.WriteLine($"--bind needs an IP address, not '{options.Bind}'.");
        return 2;
    }
    var builder = Host.CreateApplicationBuilder();
    builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
    builder.Services.AddSingleton(options);
    builder.Services.AddSingleton(new StatsInterval(TimeSpan.FromSeconds(Math.Max(1, parse.GetValue(statsEvery)))));
    builder.Services.AddHostedService<RoomServerService>();
    using var host = builder.Build();
    await host.RunAsync(cancel);
    return 0;
});
return await root.Parse(args).InvokeAsync();
