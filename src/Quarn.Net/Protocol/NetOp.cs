namespace Quarn.Net;

/// <summary>
/// The first byte of every message of a session: which message follows. A kind means the same
/// message whichever way it travels; the room logic and the client each handle only the kinds
/// that may come their way and treat any other as malformed.
/// </summary>
internal enum NetOp : byte
{
    // client to server
    JoinRandom = 1,
    CreateRoom = 2,
    LeaveRoom = 3,
    LeaderboardSubmit = 4,
    LeaderboardQuery = 5,

    // both ways: the client's request, and the server's relay with the true sender stamped
    Nickname = 10,
    Properties = 11,
    Rpc = 12,
    Instantiate = 13,
    Destroy = 14,
    State = 15,

    // server to client
    Welcome = 20,
    JoinedRoom = 21,
    JoinRandomFailed = 22,
    OperationFailed = 23,
    PlayerJoined = 24,
    PlayerLeft = 25,
    LeftRoom = 26,
    MasterChanged = 27,
    LeaderboardReply = 28,
    /// <summary>The server is closing: carry on through another server address.</summary>
    Move = 29,
}
