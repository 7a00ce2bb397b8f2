using System.Net;

namespace Quarn.Server;

/// <summary>What the gate says to a connection request.</summary>
internal enum GateVerdict
{
    Admit,
    /// <summary>Refused, and the sender is told so (at most once a second per address).</summary>
    Refuse,
    /// <summary>Refused without a word: the address was told a moment ago.</summary>
    RefuseSilently,
}

/// <summary>
/// Per-address admission of one network loop: an address may open connections only at a bounded
/// rate (a bucket of attempts that refills), and hold only a few that have not yet said anything.
/// An address that keeps coming faster is shut out for a while that doubles each time (back-off),
/// up to half a minute. The table of addresses is bounded too; addresses with nothing to remember
/// are forgotten. Called under the loop's lock.
/// </summary>
internal sealed class AddressGate(RoomServerOptions options)
{
    private const long MaxPenaltyMs = 30_000, FirstPenaltyMs = 1_000, ForgiveAfterMs = 60_000, TellEveryMs = 1_000;
    private const int MaxAddresses = 100_000;

    private sealed class Entry
    {
        public double Tokens;
        public long RefilledMs, BlockedUntilMs, PenaltyMs, LastToldMs = long.MinValue / 2, LastRefusedMs = long.MinValue / 2;
        public int Pending;
    }

    private readonly Dictionary<IPAddress, Entry> _entries = new();

    public int TrackedAddresses => _entries.Count;

    /// <summary>A connection request from <paramref name="address"/>: may it go on to its hello?</summary>
    public GateVerdict Request(IPAddress address, long nowMs)
    {
        if (!_entries.TryGetValue(address, out var e))
        {
            if (_entries.Count >= MaxAddresses) return GateVerdict.RefuseSilently;
            _entries[address] = e = new Entry { Tokens = options.ConnectBurstPerAddress, RefilledMs = nowMs };
        }
        e.Tokens = Math.Min(options.ConnectBurstPerAddress, e.Tokens + (nowMs - e.RefilledMs) / 1000.0 * options.ConnectsPerAddressPerSecond);
        e.RefilledMs = nowMs;
        if (nowMs < e.BlockedUntilMs || e.Pending >= options.PendingPerAddress) return Refuse(e, nowMs, escalate: false);
        if (e.Tokens < 1) return Refuse(e, nowMs, escalate: true);
        e.Tokens -= 1;
        return GateVerdict.Admit;
    }

    private static GateVerdict Refuse(Entry e, long nowMs, bool escalate)
    {
        if (escalate)
        {
            // Back-off: each time the address runs dry again, it waits twice as long.
            if (nowMs - e.LastRefusedMs > ForgiveAfterMs) e.PenaltyMs = 0;
            e.PenaltyMs = Math.Clamp(e.PenaltyMs * 2, FirstPenaltyMs, MaxPenaltyMs);
            e.BlockedUntilMs = nowMs + e.PenaltyMs;
        }
        e.LastRefusedMs = nowMs;
        if (nowMs - e.LastToldMs < TellEveryMs) return GateVerdict.RefuseSilently;
        e.LastToldMs = nowMs;
        return GateVerdict.Refuse;
    }

    /// <summary>A connection of the address was admitted; it counts as pending until it first speaks or ends.</summary>
    public void Admitted(IPAddress address)
    {
        if (_entries.TryGetValue(address, out var e)) e.Pending++;
    }

    /// <summary>A pending connection of the address spoke or ended.</summary>
    public void Settled(IPAddress address)
    {
        if (_entries.TryGetValue(address, out var e) && e.Pending > 0) e.Pending--;
    }

    /// <summary>Forgets addresses that have nothing pending, a full bucket and no back-off to remember.</summary>
    public void Prune(long nowMs)
    {
        List<IPAddress>? idle = null;
        foreach (var (address, e) in _entries)
        {
            var tokens = e.Tokens + (nowMs - e.RefilledMs) / 1000.0 * options.ConnectsPerAddressPerSecond;
            if (e.Pending == 0 && tokens >= options.ConnectBurstPerAddress && nowMs >= e.BlockedUntilMs && nowMs - e.LastRefusedMs > ForgiveAfterMs)
                (idle ??= new()).Add(address);
        }
        if (idle is not null) foreach (var a in idle) _entries.Remove(a);
    }
}
