using Quarn.Engine;
namespace Quarn.Net;

/// <summary>
/// Bounds of everything a peer may send. The server rejects a message that breaks one (and drops
/// the peer); the client trims its own strings to them before sending, so a well-behaved client
/// never trips them.
/// </summary>
public static class NetLimits
{
    /// <summary>Wire protocol revision; a client of another revision is refused at hello.</summary>
    public const ushort ProtocolVersion = 3;

    public const int MaxClientMessageBytes = 2048;
    public const int MaxVersionBytes = 64;
    public const int MaxNicknameBytes = 64;
    public const int MaxMethodNameBytes = 64;
    public const int MaxPrefabNameBytes = 96;
    public const int MaxPropertyKeyBytes = 32;
    /// <summary>String values: remote-call arguments (chat lines), property values, instantiation data.</summary>
    public const int MaxStringValueBytes = 512;
    public const int MaxRoomNameBytes = 64;
    /// <summary>A server's address in a redirect (a host name or an IP address).</summary>
    public const int MaxHostBytes = 255;
    public const int MaxArgs = 16;
    public const int MaxPropertiesPerMessage = 16;
    public const int MaxPropertiesPerPlayer = 32;
    /// <summary>One object state on the wire: view id, position, rotation, velocity.</summary>
    public const int StateBytes = 4 + 12 + 16 + 12;
    /// <summary>
    /// The largest datagram the socket layer sends unsplit before it has measured the path (it
    /// starts from 576-byte IP packets). Unreliable messages are never split, so a state message
    /// (as relayed: op, sender, time, count, states) must fit in one.
    /// </summary>
    public const int UnsplitDatagramBytes = 500;
    public const int MaxStatesPerMessage = (UnsplitDatagramBytes - 10) / StateBytes;
    public const int MaxObjectsPerPlayer = 32;
    public const int MaxBufferedCallsPerRoom = 512;
    public const int MaxPlayersPerRoom = 16;

    /// <summary>Messages a peer may send per second on average, and the burst it may save up.</summary>
    public const int MessagesPerSecond = 120;
    public const int MessageBurst = 240;

    /// <summary>View ids below this are scene objects placed by the scene builder, owned by the master client.</summary>
    public const int SceneViewIdLimit = 1000;
    /// <summary>Networked objects of actor A get view ids A * ViewIdsPerActor + n (n from 1).</summary>
    public const int ViewIdsPerActor = 100_000;
    public const int MaxActorNumber = int.MaxValue / ViewIdsPerActor - 1;
}
