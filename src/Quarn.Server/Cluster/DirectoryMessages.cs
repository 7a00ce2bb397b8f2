using Orleans.Runtime;

namespace Quarn.Server.Cluster;

/// <summary>What one server tells the room directory about itself, a few times a second.</summary>
[GenerateSerializer, Alias("quarn.ServerReport")]
public sealed class ServerReport
{
    /// <summary>The server's silo: membership says whether it is still alive.</summary>
    [Id(0)] public SiloAddress Silo { get; set; } = null!;
    /// <summary>The address players reach this server at.</summary>
    [Id(1)] public string Host { get; set; } = "";
    /// <summary>Closing down: send nobody here.</summary>
    [Id(2)] public bool Draining { get; set; }
    /// <summary>Seats a player opens when sent on to create a room.</summary>
    [Id(3)] public int SeatsPerNewRoom { get; set; }
    [Id(4)] public ShardReport[] Shards { get; set; } = [];
}

/// <summary>One network loop of a server as the directory sees it.</summary>
[GenerateSerializer, Alias("quarn.ShardReport")]
public sealed class ShardReport
{
    [Id(0)] public int Port { get; set; }
    /// <summary>Players it keeps plus the free seats of its open rooms.</summary>
    [Id(1)] public int Load { get; set; }
    /// <summary>Peers it accepts at most.</summary>
    [Id(2)] public int Capacity { get; set; }
    /// <summary>Rooms opened since the server started (the directory counts its own sends against it).</summary>
    [Id(3)] public long RoomsOpened { get; set; }
    /// <summary>Seats taken since the server started.</summary>
    [Id(4)] public long PlayersSeated { get; set; }
    /// <summary>Free seats in visible open rooms, per game version (versions with none left out).</summary>
    [Id(5)] public Dictionary<string, int> OpenSeats { get; set; } = new(StringComparer.Ordinal);

    public bool SameAs(ShardReport o)
    {
        if (Port != o.Port || Load != o.Load || Capacity != o.Capacity || RoomsOpened != o.RoomsOpened
            || PlayersSeated != o.PlayersSeated || OpenSeats.Count != o.OpenSeats.Count) return false;
        foreach (var (version, seats) in OpenSeats)
            if (!o.OpenSeats.TryGetValue(version, out var other) || other != seats) return false;
        return true;
    }
}

/// <summary>Where the directory sends a player: a shard port on a server.</summary>
[GenerateSerializer, Immutable, Alias("quarn.Placement")]
public sealed class Placement
{
    [Id(0)] public SiloAddress Silo { get; set; } = null!;
    [Id(1)] public string Host { get; set; } = "";
    [Id(2)] public int Port { get; set; }
    /// <summary>True when the player is to open a room there (no free seat anywhere).</summary>
    [Id(3)] public bool NewRoom { get; set; }
}
