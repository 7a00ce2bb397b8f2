namespace Quarn.Server;

/// <summary>
/// Players of each game version the front has sent to one loop and that have not sat down yet:
/// those sent to open a room bring its free seats at once, those sent to a free seat take it at
/// once. So a rush of one version fills the room its first player is opening instead of spreading
/// over the loops. A player who never sits down stops counting after <paramref name="lifetimeMs"/>.
/// Called under the loop's load lock.
/// </summary>
internal sealed class SeatsOnTheirWay(int seatsPerNewRoom, long lifetimeMs)
{
    private sealed class Version
    {
        public readonly Queue<long> Openers = new(), Joiners = new();
    }

    private readonly Dictionary<string, Version> _versions = new(StringComparer.Ordinal);

    public void OpenerSent(string version, long nowMs) => Of(version).Openers.Enqueue(nowMs);
    public void JoinerSent(string version, long nowMs) => Of(version).Joiners.Enqueue(nowMs);

    /// <summary>A player of the version sat down here: the longest-awaited of that kind has arrived.</summary>
    public void Arrived(string version, bool openedRoom)
    {
        if (!_versions.TryGetValue(version, out var v)) return;
        // One sent to a seat may have found it gone and opened a room, one sent to open a room
        // may have found one after all: then they were the other kind.
        var (mine, other) = openedRoom ? (v.Openers, v.Joiners) : (v.Joiners, v.Openers);
        if (mine.Count > 0) mine.Dequeue();
        else if (other.Count > 0) other.Dequeue();
        Forget(version, v);
    }

    /// <summary>A player of the version left here before sitting down: one on their way is not coming (a joiner rather than an opener, who may have others waiting).</summary>
    public void Left(string version)
    {
        if (!_versions.TryGetValue(version, out var v)) return;
        if (v.Joiners.Count > 0) v.Joiners.Dequeue();
        else if (v.Openers.Count > 0) v.Openers.Dequeue();
        Forget(version, v);
    }

    /// <summary>Seats of the version's rooms on their way here, less those already given to joiners (may be negative).</summary>
    public int FreeSeats(string version, long nowMs)
    {
        if (!_versions.TryGetValue(version, out var v)) return 0;
        Age(v.Openers, nowMs);
        Age(v.Joiners, nowMs);
        int free = v.Openers.Count * (seatsPerNewRoom - 1) - v.Joiners.Count;
        Forget(version, v);
        return free;
    }

    private void Age(Queue<long> queue, long nowMs)
    {
        while (queue.Count > 0 && nowMs - queue.Peek() > lifetimeMs) queue.Dequeue();
    }

    private Version Of(string version)
    {
        if (!_versions.TryGetValue(version, out var v)) _versions[version] = v = new Version();
        return v;
    }

    private void Forget(string version, Version v)
    {
        if (v.Openers.Count == 0 && v.Joiners.Count == 0) _versions.Remove(version);
    }
}
