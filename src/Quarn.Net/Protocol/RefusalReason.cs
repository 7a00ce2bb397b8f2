namespace Quarn.Net;

/// <summary>Why the server refused a connection or ended one; sent as the data of the refusal.</summary>
public enum RefusalReason : byte
{
    /// <summary>Not a refusal: the client is to connect to another port of the server (a shard).</summary>
    Redirect = 1,
    ProtocolMismatch = 2,
    ServerFull = 3,
    /// <summary>Too many connection attempts from the client's address; it may try again later.</summary>
    RateLimited = 4,
    /// <summary>The client sent more than its message or byte budget.</summary>
    Flooding = 5,
    /// <summary>The client sent something that breaks the protocol.</summary>
    Malformed = 6,
    /// <summary>The seat a rejoining client asked for is gone.</summary>
    SeatGone = 7,
    /// <summary>The client connected and said nothing at all for too long.</summary>
    Silent = 8,
}
