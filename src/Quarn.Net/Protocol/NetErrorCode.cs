namespace Quarn.Net;

/// <summary>Why a request of the lobby failed.</summary>
public enum NetErrorCode : short
{
    NoRandomMatchFound = 32760,
    GameFull = 32765,
    GameClosed = 32764,
    ServerFull = 32762,
    InvalidOperation = -2,
}
