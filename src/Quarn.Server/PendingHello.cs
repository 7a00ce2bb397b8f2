using LiteNetLib;
using Quarn.Net;

namespace Quarn.Server;

/// <summary>
/// The connection request of a new player at a clustered server's front, held while the room
/// directory decides where they play; <see cref="RoomServer.CompleteHello"/> answers it.
/// </summary>
public sealed class PendingHello
{
    internal PendingHello(Shard shard, LiteConnectionRequest request, HelloMessage hello)
    {
        Shard = shard;
        Request = request;
        Hello = hello;
    }

    internal Shard Shard { get; }
    internal LiteConnectionRequest Request { get; }
    internal HelloMessage Hello { get; }

    /// <summary>The game version the player plays: rooms of other versions are not for them.</summary>
    public string Version => Hello.Version;
}
