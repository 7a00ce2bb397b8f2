using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Quarn.Server.Cluster;

/// <summary>
/// A room server's side of the cluster: it reports the server's shards to the room directory
/// (only when something changed, and once a second so that a directory that moved is rebuilt
/// quickly) and asks the directory where each player that says hello at the front should go.
/// Relaying never waits on it: only hellos do, and a front that cannot reach the directory in
/// time places the player on its own server.
/// </summary>
public sealed class ClusterLink(RoomServer server, ClusterSettings settings, IGrainFactory grains, ILocalSiloDetails silo, ILogger<ClusterLink> logger)
{
    private const long HeartbeatMs = 1000;
    private readonly IRoomDirectoryGrain _directory = grains.GetGrain<IRoomDirectoryGrain>(0);
    private volatile bool _draining;
    private long _calls, _fallbacks;
    private bool _reportFailing;
    private int _serversKnown = -1;

    public SiloAddress Silo => silo.SiloAddress;

    /// <summary>Live servers the directory knew at the last report (-1 before the first answer).</summary>
    public int ServersKnown => Volatile.Read(ref _serversKnown);

    /// <summary>Calls made to the directory since start (reports and placements).</summary>
    public long DirectoryCalls => Interlocked.Read(ref _calls);
    /// <summary>Players placed on this server because the directory did not answer in time.</summary>
    public long Fallbacks => Interlocked.Read(ref _fallbacks);

    private string Host => settings.AdvertisedHost.Length > 0 ? settings.AdvertisedHost : server.Options.Bind;

    /// <summary>Hands the front's placements to the directory.</summary>
    public void Attach() => server.PlaceThrough(hello => _ = PlaceAsync(hello));

    private async Task PlaceAsync(PendingHello hello)
    {
        Placement? placed = null;
        Task<Placement?>? asked = null;
        try
        {
            Interlocked.Increment(ref _calls);
            asked = _directory.Place(hello.Version);
            placed = await asked.WaitAsync(TimeSpan.FromMilliseconds(settings.PlacementTimeoutMs));
        }
        catch (Exception e)
        {
            logger.LogWarning("Room directory did not answer ({Error}); placing a player here.", e.GetType().Name);
        }
        if (placed is null || (_draining && placed.Silo.Equals(Silo)))
        {
            Interlocked.Increment(ref _fallbacks);
            server.CompleteHello(hello, "", server.ChooseLocal(hello.Version));
            // The directory counted this player where it sent them (now or when its late answer
            // comes): take that back, or the seat stays taken, or the room expected, for nobody.
            if (asked is not null) _ = WithdrawAsync(hello.Version, asked);
        }
        else if (placed.Silo.Equals(Silo)) server.CompleteHello(hello, "", placed.Port == server.Port ? null : placed.Port);
        else server.CompleteHello(hello, placed.Host, placed.Port);
    }

    private async Task WithdrawAsync(string version, Task<Placement?> asked)
    {
        try
        {
            if (await asked is { } unused)
            {
                Interlocked.Increment(ref _calls);
                await _directory.Withdraw(version, unused);
            }
        }
        catch (Exception e)
        {
            // What the directory still counts for this player stops counting at its own time limit.
            logger.LogDebug("Could not withdraw an unused placement ({Error}).", e.GetType().Name);
        }
    }

    /// <summary>Reports until <paramref name="stop"/> fires.</summary>
    public async Task ReportLoop(CancellationToken stop)
    {
        ShardReport[]? last = null;
        bool lastDraining = false;
        var sinceSent = Stopwatch.StartNew();
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Math.Max(20, settings.ReportIntervalMs)));
        try
        {
            do
            {
                var shards = server.ShardReports();
                bool changed = last is null || lastDraining != _draining || !shards.Zip(last).All(p => p.First.SameAs(p.Second));
                if (!changed && sinceSent.ElapsedMilliseconds < HeartbeatMs) continue;
                if (await SendReport(shards)) { last = shards; lastDraining = _draining; sinceSent.Restart(); }
            } while (await timer.WaitForNextTickAsync(stop));
        }
        catch (OperationCanceledException) { }
    }

    private async Task<bool> SendReport(ShardReport[] shards)
    {
        try
        {
            Interlocked.Increment(ref _calls);
            int known = await _directory.Report(new ServerReport
            {
                Silo = Silo,
                Host = Host,
                Draining = _draining,
                SeatsPerNewRoom = server.Options.SeatsPerNewRoom,
                Shards = shards,
            }).WaitAsync(TimeSpan.FromMilliseconds(settings.PlacementTimeoutMs));
            if (known != _serversKnown) logger.LogInformation("Room directory: {Servers} servers.", known);
            _serversKnown = known;
            if (_reportFailing) logger.LogInformation("Room directory reachable again.");
            _reportFailing = false;
            return true;
        }
        catch (Exception e)
        {
            if (!_reportFailing) logger.LogWarning("Room directory unreachable ({Error}); retrying.", e.GetType().Name);
            _reportFailing = true;
            return false;
        }
    }

    /// <summary>
    /// Closing: the directory sends nobody here any more, new connections are refused, and every
    /// player is told to move. Returns when the rooms are empty or <see cref="ClusterSettings.DrainSeconds"/> have passed.
    /// </summary>
    public async Task DrainAsync()
    {
        _draining = true;
        await SendReport(server.ShardReports());
        server.Drain();
        logger.LogInformation("Draining: players told to move; waiting up to {Seconds} s for the rooms to empty.", settings.DrainSeconds);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < settings.DrainSeconds)
        {
            var c = server.Counters();
            if (c.Players == 0 && c.Rooms == 0) { logger.LogInformation("Drained: the rooms are empty."); return; }
            await Task.Delay(100);
        }
        logger.LogInformation("Drain time over with {Players} players left; stopping.", server.Counters().Players);
    }
}
