namespace Quarn.Server;

/// <summary>How the room server listens and paces its network loops.</summary>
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
    /// <summary>Peers one shard accepts before refusing connections.</summary>
    public int MaxPeersPerShard { get; set; } = 2500;
    /// <summary>Silence after which a peer is dropped.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>Flush interval of each network loop: it bounds the relay latency (1 ms gives p99 of a few ms).</summary>
    public int FlushIntervalMs { get; set; } = 1;

    /// <summary>Wakes the network loop to flush after every received message (low latency with a long flush interval).</summary>
    public bool FlushOnReceive { get; set; }

    /// <summary>LiteNetLib's direct socket calls (Linux and Windows): cheaper sends and receives.</summary>
    public bool NativeSockets { get; set; }

    public int EffectiveShards => Shards > 0 ? Shards : Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
}
