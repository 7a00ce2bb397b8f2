namespace Quarn.Net;

/// <summary>One admitted peer of a room host: what its hello said, its seat, and its budget of messages and bytes.</summary>
internal sealed class PeerSession(int peerId, long connectedMs, string version, string nickName)
{
    public int PeerId { get; } = peerId;
    public long ConnectedMs { get; } = connectedMs;
    public bool Dropped { get; set; }
    /// <summary>The peer has sent at least one message since it was admitted.</summary>
    public bool Spoke { get; set; }
    public string Version { get; } = version;
    public string NickName { get; set; } = nickName;
    public Room? Room { get; set; }
    public RoomPlayer? Player { get; set; }
    /// <summary>Whether the player has sat in a room here at all (a seat of their own, or the one they came back to).</summary>
    public bool SatDown { get; set; }
    /// <summary>When the peer's last leaderboard request was served (they are spaced out).</summary>
    public long LastLeaderboardMs { get; set; } = long.MinValue / 2;

    private double _messages = NetLimits.MessageBurst, _bytes = NetLimits.ByteBurst;
    private long _lastRefillMs = connectedMs;

    /// <summary>Takes one message of <paramref name="bytes"/> from the budget; false when the peer floods.</summary>
    public bool Take(long nowMs, int bytes)
    {
        if (nowMs > _lastRefillMs)
        {
            var seconds = (nowMs - _lastRefillMs) / 1000.0;
            _messages = Math.Min(NetLimits.MessageBurst, _messages + seconds * NetLimits.MessagesPerSecond);
            _bytes = Math.Min(NetLimits.ByteBurst, _bytes + seconds * NetLimits.BytesPerSecond);
            _lastRefillMs = nowMs;
        }
        if (_messages < 1 || _bytes < bytes) return false;
        _messages -= 1;
        _bytes -= bytes;
        return true;
    }
}
