namespace Quarn.Net;

/// <summary>
/// Rooms on their way: per game version, the player last told that no random room was open (so
/// it is opening one) and the players who asked for a random room of that version since. They
/// wait for that room instead of each being told to open their own; in a rush (a closing
/// server's players arriving at once, a front sending a room's worth of players here before the
/// first of them has opened the room) this fills one room instead of opening seven.
/// The waiting ends when the opener takes a seat, leaves, or after <see cref="HoldMs"/>; then
/// the waiting players look for a random room again.
/// </summary>
internal sealed class OpeningRooms
{
    /// <summary>How long players wait for an opener that has not opened its room (it may never).</summary>
    public const long HoldMs = 2000;

    private readonly Dictionary<string, Opening> _byVersion = new(StringComparer.Ordinal);

    private sealed class Opening(PeerSession opener, long sinceMs)
    {
        public PeerSession Opener { get; } = opener;
        public long SinceMs { get; } = sinceMs;
        public List<PeerSession> Waiting { get; } = new();
    }

    /// <summary>Whether <paramref name="s"/> is now waiting for a room of its version on its way.</summary>
    public bool Wait(PeerSession s)
    {
        if (!_byVersion.TryGetValue(s.Version, out var o) || o.Opener == s) return false;
        if (o.Waiting.Contains(s)) return true;
        // More than a room holds: the rest are told to open their own.
        if (o.Waiting.Count >= NetLimits.MaxPlayersPerRoom - 1) return false;
        o.Waiting.Add(s);
        return true;
    }

    /// <summary><paramref name="opener"/> was told to open a room (unless another is opening one of its version already).</summary>
    public void Expect(PeerSession opener, long nowMs) => _byVersion.TryAdd(opener.Version, new Opening(opener, nowMs));

    /// <summary>
    /// <paramref name="s"/> took a seat or left: if it was opening a room, the players who waited
    /// for it, to look again (null when none).
    /// </summary>
    public List<PeerSession>? Done(PeerSession s)
    {
        if (!_byVersion.TryGetValue(s.Version, out var o) || o.Opener != s) return null;
        _byVersion.Remove(s.Version);
        return o.Waiting;
    }

    /// <summary>The players whose opener has taken too long, to look again (null when none).</summary>
    public List<PeerSession>? Expired(long nowMs)
    {
        List<PeerSession>? waited = null;
        List<string>? versions = null;
        foreach (var (version, o) in _byVersion)
            if (nowMs - o.SinceMs >= HoldMs) (versions ??= new()).Add(version);
        if (versions is null) return null;
        foreach (var v in versions)
        {
            (waited ??= new()).AddRange(_byVersion[v].Waiting);
            _byVersion.Remove(v);
        }
        return waited;
    }
}
