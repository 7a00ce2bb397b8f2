/*
 * Runs one RoomServer from host start to host stop and logs its totals and message rates once per
 * StatsInterval. With clustering enabled, a ClusterLink is attached before the server starts, and
 * its report loop runs beside the logging loop. Cancellation ends the logging; the report loop is
 * then awaited, the member drained, and the server disposed last.
 */
using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quarn.Server.Cluster;

namespace Quarn.Server;

public sealed record StatsInterval(TimeSpan Value);

/// <summary>
/// Runs the room server inside the host and writes one status line a minute. In a cluster it
/// also reports to the room directory, and a stop (SIGTERM) drains the server before the host
/// takes its silo down.
/// </summary>
internal sealed class RoomServerService(RoomServerOptions options, StatsInterval interval, ClusterSettings cluster, IServiceProvider services, ILogger<RoomServerService> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Disposed when the method exits, so the shards still have their sockets while DrainAsync
        // runs.
        using var server = new RoomServer(options, line => logger.LogInformation("{Line}", line));
        ClusterLink? member = null;
        if (cluster.Enabled)
        {
            member = ActivatorUtilities.CreateInstance<ClusterLink>(services, server, cluster);
            member.Attach();
        }
        server.Start();
        var reporting = member?.ReportLoop(stoppingToken) ?? Task.CompletedTask;
        var last = server.Counters();
        long lastCalls = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                await Task.Delay(interval.Value, stoppingToken);
                var now = server.Counters();
                // Measured time, since a delay can overrun; the floor keeps a tiny interval from
                // dividing by zero.
                var seconds = Math.Max(0.001, clock.Elapsed.TotalSeconds);
                clock.Restart();
                var calls = member?.DirectoryCalls ?? 0;
                // Rates are differences between two snapshots: 6,000 more messages over 60 seconds
                // logs 100/s. Dropped peers are logged as a running total.
                logger.LogInformation("rooms {Rooms}, players {Players}, messages in {In:F0}/s, out {Out:F0}/s, peers dropped {Dropped}{Cluster}",
                    now.Rooms, now.Players, (now.MessagesIn - last.MessagesIn) / seconds, (now.MessagesOut - last.MessagesOut) / seconds, now.PeersDropped,
                    member is null ? "" : $", directory calls {(calls - lastCalls) / seconds:F1}/s");
                last = now;
                lastCalls = calls;
            }
        }
        catch (OperationCanceledException) { }
        // Waits for the last report to finish, so reporting and draining do not overlap.
        await reporting;
        if (member is not null) await member.DrainAsync();
        logger.LogInformation("Room server stopping.");
    }
}
