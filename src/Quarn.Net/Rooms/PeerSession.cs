using Quarn.Engine;
namespace Quarn.Net;

/// <summary>One connected peer of a room host: its hello, its seat, and its message budget.</summary>
internal sealed class PeerSession(int peerId, long connectedMs)
{
    public int PeerId { get; } = peerId;
    public long ConnectedMs { get; } = connectedMs;
    public bool SaidHello { get; set; }
    public bool Dropped { get; set; }
    public bool Redirected { get; set; }
    /// <summary>Non-zero while the server asks where this peer should play (see RoomHost.PlaceLater).</summary>
    public long PlacementTicket { get; set; }
    public string Version { get; set; } = "";
    public string NickName { get; set; } = "";
    public Room? Room { get; set; }
    public RoomPlayer? Player { get; set; }

    private double _tokens = NetLimits.MessageBurst;
    private long _lastRefillMs = connectedMs;

    /// <summary>Takes one message from the budget; false when the peer floods.</summary>
    public bool TakeToken(long nowMs)
    {
        if (nowMs > _lastRefillMs)
        {
            _tokens = Math.Min(NetLimits.MessageBurst, _tokens + (nowMs - _lastRefillMs) * (NetLimits.MessagesPerSecond / 1000.0));
            _lastRefillMs = nowMs;
        }
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
