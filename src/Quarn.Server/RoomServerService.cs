using System.Diagnostics;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quarn.Server;

public sealed record StatsInterval(TimeSpan Value);

/// <summary>Runs the room server inside the host and writes one status line a minute.</summary>
internal sealed class RoomServerService(RoomServerOptions options, StatsInterval interval, ILogger<RoomServerService> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var server = new RoomServer(options, line => logger.LogInformation("{Line}", line));
        server.Start();
        var last = server.Counters();
        var clock = Stopwatch.StartNew();
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                await Task.Delay(interval.Value, stoppingToken);
                var now = server.Counters();
                var seconds = Math.Max(0.001, clock.Elapsed.TotalSeconds);
                clock.Restart();
                logger.LogInformation("rooms {Rooms}, players {Players}, messages in {In:F0}/s, out {Out:F0}/s, peers dropped {Dropped}",
                    now.Rooms, now.Players, (now.MessagesIn - last.MessagesIn) / seconds, (now.MessagesOut - last.MessagesOut) / seconds, now.PeersDropped);
                last = now;
            }
        }
        catch (OperationCanceledException) { }
        logger.LogInformation("Room server stopping.");
    }
}
