using Quarn.Net;

namespace Quarn.Server;

/// <summary>
/// The dedicated room server: several network loops (shards) on consecutive ports. Clients
/// connect to the front port (shard 0); at hello the front sends each one on to the shard that
/// has free seats for its game version, else to the least busy shard, and the client reconnects
/// there. Rooms live on one shard for their whole life.
/// </summary>
public sealed class RoomServer : IDisposable
{
    private readonly Shard[] _shards;
    private readonly Action<string> _log;
    private long _lastAgedMs;

    public RoomServer(RoomServerOptions options, Action<string>? log = null)
    {
        Options = options;
        _log = log ?? (_ => { });
        int n = options.EffectiveShards;
        _shards = new Shard[n];
        for (int i = 0; i < n; i++) _shards[i] = new Shard(i, options, _log);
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
        if (_shards.Length > 1) _shards[0].SetRedirect(ChooseShard);
        _log($"Room server listening on {Options.Bind}, ports {string.Join(", ", _shards.Select(s => s.Port))}.");
    }

    /// <summary>
    /// The shard port for a new client of <paramref name="version"/>, or null to stay on the front:
    /// a shard with a free seat for that version, else the least loaded. Called by the front's
    /// network loop only.
    /// </summary>
    private int? ChooseShard(string version)
    {
        var now = Environment.TickCount64;
        if (now - _lastAgedMs >= RoomHost.HelloTimeoutMs)
        {
            foreach (var s in _shards) s.AgeExpected();
            _lastAgedMs = now;
        }
        Shard? pick = null;
        foreach (var s in _shards)
            if (s.OpenSeats.TryGetValue(version, out var seats) && seats > 0 && s.Load < Options.MaxPeersPerShard) { pick = s; break; }
        if (pick is null)
        {
            // No free seat anywhere: this player will open a room, and that room's seats count
            // from now on, wherever it goes, so that players still on their way weigh the same as
            // rooms already open.
            pick = _shards.MinBy(s => s.Load)!;
            pick.ExpectRoom();
        }
        return pick.Index == 0 ? null : pick.Port;
    }

    /// <summary>
    /// Hands the front's choice of where each new player goes to <paramref name="place"/> (a
    /// cluster's directory, which answers later through <see cref="CompleteHello"/>); without it
    /// the front chooses among this server's own shards.
    /// </summary>
    public void PlaceThrough(Action<int, long, string> place) => _shards[0].SetPlaceLater(place);

    /// <summary>Answers a hello handed to the placement: a redirect to host ("" for here) and port, or, with no port, a welcome at the front.</summary>
    public void CompleteHello(int peerId, long ticket, string host, int? port) => _shards[0].CompleteHello(peerId, ticket, host, port);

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
            var (rooms, players, min, mout, dropped) = s.Snapshot();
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
    }
}

public sealed class ServerCounters
{
    public int Rooms { get; set; }
    public int Players { get; set; }
    public long MessagesIn { get; set; }
    public long MessagesOut { get; set; }
    public long PeersDropped { get; set; }
}
