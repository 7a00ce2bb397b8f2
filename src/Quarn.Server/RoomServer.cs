using Quarn.Net;
using Quarn.Server.Leaderboard;

namespace Quarn.Server;

/// <summary>
/// The dedicated room server: several network loops (shards) on consecutive ports. Clients
/// connect to the front port (shard 0) with their hello in the connection request; the front
/// refuses them when the server is full, else sends each one on to the shard that has free seats
/// for its game version, else to the least busy shard, and the client reconnects there. Rooms
/// live on one shard for their whole life.
/// </summary>
public sealed class RoomServer : IDisposable
{
    private readonly Shard[] _shards;
    private readonly Action<string> _log;
    private readonly SqliteLeaderboardStore? _leaderboard;
    private long _lastAgedMs;
    // Players the front has sent on and that have not arrived yet: they count against the
    // capacity, in the current hello-timeout window and the one before (older ones are not coming).
    private int _onTheirWayRecent, _onTheirWayEarlier;

    public RoomServer(RoomServerOptions options, Action<string>? log = null)
    {
        Options = options;
        _log = log ?? (_ => { });
        int n = options.EffectiveShards;
        // One store for every shard: a player's scores are one board wherever their room is.
        if (!string.IsNullOrEmpty(options.LeaderboardFile))
        {
            _leaderboard = new SqliteLeaderboardStore(options.LeaderboardFile);
            _log($"Leaderboards kept in {_leaderboard.Path}.");
        }
        _shards = new Shard[n];
        for (int i = 0; i < n; i++)
        {
            var shard = _shards[i] = new Shard(i, options, _log);
            shard.Leaderboard = _leaderboard;
            shard.HasRoomFor = i == 0 ? _ => HasRoomForNewPlayer() : _ => AdmittedPlayers < Capacity;
            if (i > 0) shard.Arrived = () => { if (!TakeOne(ref _onTheirWayEarlier)) TakeOne(ref _onTheirWayRecent); };
        }
    }

    /// <summary>Players the server admits before it refuses newcomers with "server full".</summary>
    public int Capacity => Options.EffectiveMaxPlayers;

    /// <summary>Players admitted on every shard.</summary>
    public int AdmittedPlayers
    {
        get
        {
            int n = 0;
            foreach (var s in _shards) n += s.AdmittedPeers;
            return n;
        }
    }

    /// <summary>
    /// Whether the front admits one more player: those admitted and those sent on, still on their
    /// way, stay below the capacity, so that the players in the rooms keep their latency.
    /// </summary>
    private bool HasRoomForNewPlayer() =>
        AdmittedPlayers + Volatile.Read(ref _onTheirWayRecent) + Volatile.Read(ref _onTheirWayEarlier) < Capacity;

    private static bool TakeOne(ref int count)
    {
        int n;
        while ((n = Volatile.Read(ref count)) > 0)
            if (Interlocked.CompareExchange(ref count, n - 1, n) == n) return true;
        return false;
    }

    public RoomServerOptions Options { get; }
    public int Port => _shards[0].Port;
    public int ShardCount => _shards.Length;

    /// <summary>Starts every shard; with port 0 the front and the shards take free ports.</summary>
    public void Start()
    {
        try
        {
            for (int i = 0; i < _shards.Length; i++) _shards[i].Start(Options.Port == 0 ? 0 : Options.Port + i);
        }
        catch
        {
            Dispose();
            throw;
        }
        if (_shards.Length > 1) _shards[0].ChooseRedirect = ChooseShard;
        _log($"Room server listening on {Options.Bind}, ports {string.Join(", ", _shards.Select(s => s.Port))}; capacity {Capacity} players.");
    }

    /// <summary>
    /// The shard port for a new client of <paramref name="version"/>, or null to stay on the front:
    /// a shard with a free seat for that version, else the least loaded. Called by the front's
    /// network loop only.
    /// </summary>
    private int? ChooseShard(string version)
    {
        var now = Environment.TickCount64;
        if (now - _lastAgedMs >= Options.SilenceTimeoutMs)
        {
            foreach (var s in _shards) s.AgeExpected();
            Interlocked.Exchange(ref _onTheirWayEarlier, Interlocked.Exchange(ref _onTheirWayRecent, 0));
            _lastAgedMs = now;
        }
        Shard? pick = null;
        foreach (var s in _shards)
            if (s.FreeSeats(version) > 0 && s.Load < Options.MaxPeersPerShard) { pick = s; break; }
        if (pick is not null) pick.ExpectJoin(version);
        else
        {
            // No free seat anywhere: this player will open a room, and that room's seats count
            // from now on, wherever it goes, so that players still on their way weigh the same as
            // rooms already open, and the next players of the version go to fill it.
            pick = _shards.MinBy(s => s.Load)!;
            pick.ExpectRoom(version);
        }
        if (pick.Index == 0) return null;
        Interlocked.Increment(ref _onTheirWayRecent);
        return pick.Port;
    }

    /// <summary>
    /// Hands the front's choice of where each new player goes to <paramref name="place"/> (a
    /// cluster's directory, which answers later through <see cref="CompleteHello"/>); without it
    /// the front chooses among this server's own shards.
    /// </summary>
    public void PlaceThrough(Action<PendingHello> place) => _shards[0].PlaceLater = place;

    /// <summary>Answers a hello handed to the placement: a redirect to host ("" for this server) and port, or, with no port, admission at the front.</summary>
    public void CompleteHello(PendingHello hello, string host, int? port) => hello.Shard.Complete(hello, host, port);

    /// <summary>This server's own choice for a new player: a shard port, or null for the front.</summary>
    public int? ChooseLocal(string version)
    {
        lock (_chooseGate) return _shards.Length > 1 ? ChooseShard(version) : null;
    }
    private readonly object _chooseGate = new();

    /// <summary>Closing down: no new connections, and every player is told to carry on elsewhere.</summary>
    public void Drain()
    {
        foreach (var s in _shards) s.Drain();
    }

    /// <summary>Every shard's part of a report to the cluster's room directory.</summary>
    public Cluster.ShardReport[] ShardReports() => _shards.Select(s => s.Report()).ToArray();

    /// <summary>Connected peers on each network loop, front first.</summary>
    public int[] PeersPerShard() => _shards.Select(s => s.PeerCount).ToArray();

    /// <summary>Totals over all shards.</summary>
    public ServerCounters Counters()
    {
        var c = new ServerCounters();
        foreach (var s in _shards)
        {
            var (rooms, players, min, mout, dropped, versions) = s.Snapshot();
            c.Versions += versions;
            c.Rooms += rooms;
            c.Players += players;
            c.MessagesIn += min;
            c.MessagesOut += mout;
            c.PeersDropped += dropped;
        }
        return c;
    }

    public void Dispose()
    {
        foreach (var s in _shards) s.Dispose();
        _leaderboard?.Dispose();
    }
}

public sealed class ServerCounters
{
    public int Rooms { get; set; }
    public int Players { get; set; }
    public long MessagesIn { get; set; }
    public long MessagesOut { get; set; }
    public long PeersDropped { get; set; }
    /// <summary>Game versions with rooms, summed over the shards.</summary>
    public int Versions { get; set; }
}
