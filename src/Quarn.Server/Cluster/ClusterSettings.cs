namespace Quarn.Server.Cluster;

/// <summary>How a room server joins the others as one cluster. Without <see cref="Redis"/> it runs alone.</summary>
public sealed class ClusterSettings
{
    /// <summary>Redis connection string ("127.0.0.1:6379") where the cluster keeps its membership.</summary>
    public string Redis { get; set; } = "";
    /// <summary>Servers with the same cluster id (and Redis) form one cluster.</summary>
    public string ClusterId { get; set; } = "quarn";
    /// <summary>Port the servers of the cluster talk to each other on.</summary>
    public int SiloPort { get; set; } = 11111;
    /// <summary>The address other servers' fronts send players to for this server; by default the listening address.</summary>
    public string AdvertisedHost { get; set; } = "";
    /// <summary>How long a closing server waits for its players to move before it stops anyway.</summary>
    public int DrainSeconds { get; set; } = 30;
    /// <summary>How often the server's state goes to the room directory (only when it changed, and at least once a second).</summary>
    public int ReportIntervalMs { get; set; } = 200;
    /// <summary>
    /// How long a front waits for the directory before it places a player on its own server
    /// (well inside the time a client waits for an answer to its connection request).
    /// </summary>
    public int PlacementTimeoutMs { get; set; } = 1000;

    public bool Enabled => Redis.Length > 0;
}
