using Orleans.Runtime;

namespace Quarn.Server.Cluster;

/// <summary>
/// The room directory's one activation. It keeps each live server's last report and, on top of
/// it, the players it has sent on whose arrival the server has not reported yet: a player sent to
/// a free seat takes that seat at once, a player sent to open a room brings that room's seats at
/// once, so a rush of joins at several fronts fills rooms instead of opening many. A report that
/// shows rooms opened and seats taken settles the oldest of those; any left after
/// <see cref="PendingLifetimeMs"/> (the player went elsewhere) stop counting.
/// Servers leave the directory when membership no longer has them active, never by a timeout of
/// its own. The state is soft: if this activation is lost, the next reports rebuild it.
/// </summary>
public sealed class RoomDirectoryGrain(IClusterMembershipService membership) : Grain, IRoomDirectoryGrain
{
    /// <summary>How long a player sent on may take to arrive before their seat stops counting.</summary>
    public const long PendingLifetimeMs = 20_000;

    private readonly Dictionary<SiloAddress, ServerEntry> _servers = new();
    private MembershipVersion _membershipSeen = MembershipVersion.MinValue;

    public Task<int> Report(ServerReport report)
    {
        Prune();
        // A report from a server membership does not count as active (gone, or not in this
        // silo's view yet) is not taken: a late report must not bring a dead server back.
        if (membership.CurrentSnapshot.GetSiloStatus(report.Silo) != SiloStatus.Active)
        {
            _servers.Remove(report.Silo);
            return Task.FromResult(_servers.Count);
        }
        if (!_servers.TryGetValue(report.Silo, out var server) || server.Shards.Length != report.Shards.Length)
            _servers[report.Silo] = server = new ServerEntry(report.Silo, report.Shards.Length);
        server.Host = report.Host;
        server.Draining = report.Draining;
        server.SeatsPerNewRoom = Math.Max(1, report.SeatsPerNewRoom);
        for (int i = 0; i < report.Shards.Length; i++) server.Shards[i].Take(report.Shards[i]);
        return Task.FromResult(_servers.Count);
    }

    public Task<Placement?> Place(string version)
    {
        Prune();
        long now = Environment.TickCount64;
        ShardEntry? seat = null;
        ServerEntry? seatServer = null;
        int seatFree = int.MaxValue;
        foreach (var server in _servers.Values)
        {
            if (server.Draining) continue;
            foreach (var shard in server.Shards)
            {
                shard.Age(now);
                if (!shard.Reported || shard.Load(server) >= shard.Capacity) continue;
                int free = shard.FreeSeats(version, server);
                // The fewest free seats first: the fullest rooms fill before emptier ones.
                if (free > 0 && free < seatFree) { seat = shard; seatServer = server; seatFree = free; }
            }
        }
        if (seat is not null)
        {
            seat.PendingJoins.Enqueue((version, now));
            return Task.FromResult<Placement?>(new Placement { Silo = seatServer!.Silo, Host = seatServer.Host, Port = seat.Port });
        }

        // No free seat: the player opens a room on the least loaded server, on its least loaded loop.
        ServerEntry? bestServer = null;
        ShardEntry? bestShard = null;
        int bestServerLoad = int.MaxValue;
        foreach (var server in _servers.Values)
        {
            if (server.Draining) continue;
            int total = 0;
            ShardEntry? least = null;
            foreach (var shard in server.Shards)
            {
                if (!shard.Reported) continue;
                int load = shard.Load(server);
                total += load;
                if (load < shard.Capacity && (least is null || load < least.Load(server))) least = shard;
            }
            if (least is not null && total < bestServerLoad) { bestServer = server; bestShard = least; bestServerLoad = total; }
        }
        if (bestShard is null) return Task.FromResult<Placement?>(null);
        bestShard.PendingRooms.Enqueue((version, now));
        return Task.FromResult<Placement?>(new Placement { Silo = bestServer!.Silo, Host = bestServer.Host, Port = bestShard.Port, NewRoom = true });
    }

    public Task Withdraw(string version, Placement placement)
    {
        if (_servers.TryGetValue(placement.Silo, out var server) && Array.Find(server.Shards, s => s.Reported && s.Port == placement.Port) is { } shard)
            shard.Withdraw(version, placement.NewRoom);
        return Task.CompletedTask;
    }

    /// <summary>Drops the servers that membership no longer has as active, once per membership change.</summary>
    private void Prune()
    {
        var snapshot = membership.CurrentSnapshot;
        if (snapshot.Version == _membershipSeen) return;
        _membershipSeen = snapshot.Version;
        List<SiloAddress>? gone = null;
        foreach (var silo in _servers.Keys)
            if (snapshot.GetSiloStatus(silo) != SiloStatus.Active) (gone ??= new()).Add(silo);
        if (gone is not null) foreach (var silo in gone) _servers.Remove(silo);
    }

    private sealed class ServerEntry(SiloAddress silo, int shards)
    {
        public SiloAddress Silo { get; } = silo;
        public string Host { get; set; } = "";
        public bool Draining { get; set; }
        public int SeatsPerNewRoom { get; set; } = 7;
        public ShardEntry[] Shards { get; } = Enumerable.Range(0, shards).Select(_ => new ShardEntry()).ToArray();
    }

    private sealed class ShardEntry
    {
        private ShardReport _last = new();
        public bool Reported { get; private set; }
        public int Port => _last.Port;
        public int Capacity => _last.Capacity;
        /// <summary>Players sent to a free seat here, by version and time, oldest first.</summary>
        public Queue<(string Version, long AtMs)> PendingJoins { get; } = new();
        /// <summary>Players sent here to open a room, by version and time, oldest first.</summary>
        public Queue<(string Version, long AtMs)> PendingRooms { get; } = new();

        public void Take(ShardReport report)
        {
            if (Reported)
            {
                long opened = Math.Max(0, report.RoomsOpened - _last.RoomsOpened);
                long seated = Math.Max(0, report.PlayersSeated - _last.PlayersSeated);
                // Every room opened seated its creator; the other seats taken were joins.
                for (long i = 0; i < opened && PendingRooms.Count > 0; i++) PendingRooms.Dequeue();
                for (long i = 0; i < seated - opened && PendingJoins.Count > 0; i++) PendingJoins.Dequeue();
            }
            _last = report;
            Reported = true;
        }

        public void Age(long nowMs)
        {
            while (PendingRooms.Count > 0 && nowMs - PendingRooms.Peek().AtMs > PendingLifetimeMs) PendingRooms.Dequeue();
            while (PendingJoins.Count > 0 && nowMs - PendingJoins.Peek().AtMs > PendingLifetimeMs) PendingJoins.Dequeue();
        }

        /// <summary>Forgets the newest player of <paramref name="version"/> sent here (to open a room, or to a seat) who is not coming.</summary>
        public void Withdraw(string version, bool newRoom)
        {
            var queue = newRoom ? PendingRooms : PendingJoins;
            var kept = queue.ToList();
            int newest = kept.FindLastIndex(p => p.Version == version);
            if (newest < 0) return;
            kept.RemoveAt(newest);
            queue.Clear();
            foreach (var p in kept) queue.Enqueue(p);
        }

        public int Load(ServerEntry server) => _last.Load + PendingRooms.Count * server.SeatsPerNewRoom;

        public int FreeSeats(string version, ServerEntry server)
        {
            int free = _last.OpenSeats.TryGetValue(version, out var open) ? open : 0;
            foreach (var (v, _) in PendingRooms) if (v == version) free += server.SeatsPerNewRoom - 1;
            foreach (var (v, _) in PendingJoins) if (v == version) free--;
            return free;
        }
    }
}
