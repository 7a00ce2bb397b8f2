namespace Quarn.Net;

/// <summary>Who runs a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Runs on the sender at once and on every other client when the server relays it.</summary>
    All = 0,
    /// <summary>Every other client; not the sender.</summary>
    Others = 1,
    /// <summary>Only the room's master client (the sender included when it is the master).</summary>
    MasterClient = 2,
    /// <summary>As <see cref="All"/>, and kept in the room for clients that join later.</summary>
    AllBuffered = 3,
    /// <summary>Every client, the sender included, in the order the server relays calls.</summary>
    AllViaServer = 4,
    /// <summary>As <see cref="AllViaServer"/>, and kept in the room for clients that join later.</summary>
    AllBufferedViaServer = 5,
    /// <summary>As <see cref="Others"/>, and kept in the room for clients that join later.</summary>
    OthersBuffered = 6,
}

internal static class RpcTargets
{
    public static bool IsValid(byte t) => t <= (byte)RpcTarget.OthersBuffered;
    public static bool IsBuffered(RpcTarget t) => t is RpcTarget.AllBuffered or RpcTarget.AllBufferedViaServer or RpcTarget.OthersBuffered;
    /// <summary>The sender runs the call itself, without waiting for the server.</summary>
    public static bool RunsLocallyAtOnce(RpcTarget t) => t is RpcTarget.All or RpcTarget.AllBuffered;
}
