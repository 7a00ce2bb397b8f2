namespace Quarn.Net;

/// <summary>
/// How a message travels: reliable and ordered, or unreliable (object states, sent again and again:
/// one may be lost or overtaken, and receivers keep only the newest by the time the state carries).
/// </summary>
public enum NetDelivery : byte { Reliable = 0, Unreliable = 1 }

/// <summary>What the room logic needs from the transport that carries it (sockets on the server, a queue offline).</summary>
public interface IRoomTransport
{
    /// <summary>Queues <paramref name="message"/> (copied before the call returns) for the peer.</summary>
    void Send(int peerId, ReadOnlySpan<byte> message, NetDelivery delivery);
    /// <summary>
    /// Disconnects a peer that broke the protocol or flooded, telling it <paramref name="reason"/>
    /// (null: a peer replaced by its own rejoin, told nothing); no further messages of it are handled.
    /// </summary>
    void Drop(int peerId, RefusalReason? reason);
}
