namespace Quarn.Server.Cluster;

/// <summary>
/// The cluster's room directory: which servers are alive with how much room, and where the open
/// rooms of each game version have free seats. Servers report to it in batches; the fronts ask it
/// where each new player goes. One activation answers in turn, so two fronts never hand out the
/// same seat.
/// </summary>
[Alias("quarn.IRoomDirectoryGrain")]
public interface IRoomDirectoryGrain : IGrainWithIntegerKey
{
    /// <summary>A server's current state; replaces what it said before. Answers how many live servers the directory knows.</summary>
    [Alias("Report")] Task<int> Report(ServerReport report);

    /// <summary>
    /// A shard for a new player of <paramref name="version"/>: one with a free seat in an open room
    /// of that version, else the least loaded shard of the least loaded server. Null when no live
    /// server has room.
    /// </summary>
    [Alias("Place")] Task<Placement?> Place(string version);

    /// <summary>
    /// A placement of <paramref name="version"/> that its front did not use (the answer came too
    /// late, and the player was placed there and then): the seat or room it counted is not coming.
    /// </summary>
    [Alias("Withdraw")] Task Withdraw(string version, Placement placement);
}
