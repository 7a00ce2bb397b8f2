namespace Quarn.Server;

/// <summary>How the room server listens, paces its network loops, and whom it admits.</summary>
public sealed class RoomServerOptions
{
    /// <summary>Address to listen on; loopback unless changed on purpose.</summary>
    public string Bind { get; set; } = "127.0.0.1";
    /// <summary>The front port clients connect to; shard k listens on Port + k.</summary>
    public int Port { get; set; } = 5055;
    /// <summary>Network loops (one LiteNetLib manager and logic thread each); 0 picks one per two cores, at most 8.</summary>
    public int Shards { get; set; }
    /// <summary>Seats a player opens when the front finds no free seat for them: what their room will weigh (the game's rooms hold 7).</summary>
    public int SeatsPerNewRoom { get; set; } = 7;
    /// <summary>Peers one shard accepts before refusing connections (a hard bound beside <see cref="MaxPlayers"/>).</summary>
    public int MaxPeersPerShard { get; set; } = 2500;
    /// <summary>
    /// Players the whole server admits before it says "server full"; 0 derives it from the machine:
    /// <see cref="PlayersPerShard"/> for each shard that has a core of its own.
    /// </summary>
    public int MaxPlayers { get; set; }
    /// <summary>
    /// Players one network loop serves with the relay latency kept low (p99 under 10 ms), as
    /// measured: 10,010 players on 8 loops held p99 4.4–6.3 ms, 14,000 (1,750 a loop) did not.
    /// </summary>
    public int PlayersPerShard { get; set; } = 1300;
    /// <summary>Silence after which a peer is dropped.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>How long an admitted peer may stay silent before its first message (a game speaks at once).</summary>
    public int SilenceTimeoutMs { get; set; } = 10_000;
    /// <summary>How long a player whose connection was lost (not closed) keeps the seat for a rejoin; 0: leaves at once.</summary>
    public int RejoinSeatMs { get; set; } = 20_000;
    /// <summary>
    /// Flush interval of each network loop. With <see cref="FlushOnReceive"/> it paces only the
    /// loop's own timers (pings, resends, acknowledgements); without, it bounds the relay latency
    /// (1 ms gives a p99 of a few ms, at a cost in CPU even with no player).
    /// </summary>
    public int FlushIntervalMs { get; set; } = 10;

    /// <summary>
    /// Wakes the network loop to flush as soon as it has read what arrived: relayed messages leave
    /// at once, and a quiet loop costs next to nothing.
    /// </summary>
    public bool FlushOnReceive { get; set; } = true;

    /// <summary>
    /// Peers a loop may have and still flush after every read; a busier loop flushes every
    /// millisecond instead, which carries many messages per flush and costs less.
    /// </summary>
    public int FlushOnReceivePeers { get; set; } = 300;

    /// <summary>Connection attempts one address may make per second on average, and the burst it may save up.</summary>
    public double ConnectsPerAddressPerSecond { get; set; } = 2;
    public int ConnectBurstPerAddress { get; set; } = 8;
    /// <summary>Connections of one address that have not yet said anything (a real game speaks at once).</summary>
    public int PendingPerAddress { get; set; } = 4;

    /// <summary>LiteNetLib's direct socket calls (Linux and Windows): cheaper sends and receives.</summary>
    public bool NativeSockets { get; set; }

    /// <summary>The SQLite file of the leaderboards (made on first start); null keeps no leaderboard.</summary>
    public string? LeaderboardFile { get; set; }

    public int EffectiveShards => Shards > 0 ? Shards : Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>The server's capacity: <see cref="MaxPlayers"/>, or what the shards with a core each are measured to serve.</summary>
    public int EffectiveMaxPlayers => MaxPlayers > 0 ? MaxPlayers : PlayersPerShard * Math.Min(EffectiveShards, Environment.ProcessorCount);
}
