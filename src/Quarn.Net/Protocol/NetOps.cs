using Quarn.Engine;
namespace Quarn.Net;

/// <summary>Message kinds a client sends to the room service.</summary>
internal enum ClientOp : byte
{
    Hello = 1,
    JoinRandom = 2,
    CreateRoom = 3,
    JoinOrCreate = 4,
    LeaveRoom = 5,
    SetNickname = 6,
    SetProperties = 7,
    Rpc = 8,
    Instantiate = 9,
    Destroy = 10,
    State = 11,
}

/// <summary>Message kinds the room service sends to a client.</summary>
internal enum ServerOp : byte
{
    Welcome = 101,
    Redirect = 102,
    JoinedRoom = 103,
    JoinRandomFailed = 104,
    OperationFailed = 105,
    PlayerJoined = 106,
    PlayerLeft = 107,
    Nickname = 108,
    Properties = 109,
    Rpc = 110,
    Instantiate = 111,
    Destroy = 112,
    State = 113,
    LeftRoom = 114,
    /// <summary>The server is closing: carry on through another server address.</summary>
    Move = 115,
}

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

/// <summary>Why a request of the lobby failed.</summary>
public enum NetErrorCode : short
{
    NoRandomMatchFound = 32760,
    GameFull = 32765,
    GameClosed = 32764,
    ServerFull = 32762,
    InvalidOperation = -2,
}
