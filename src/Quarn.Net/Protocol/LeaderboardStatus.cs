namespace Quarn.Net;

/// <summary>How the server answered a leaderboard request.</summary>
public enum LeaderboardStatus : byte
{
    Ok = 0,
    /// <summary>The server keeps no leaderboard (offline mode, or a server started without one).</summary>
    Unavailable = 1,
    /// <summary>The connection has no usable nickname: nobody to put the score under.</summary>
    NotSignedIn = 2,
    /// <summary>Another player's key owns that name.</summary>
    NameTaken = 3,
    /// <summary>A score out of bounds, or an unknown board.</summary>
    Refused = 4,
    /// <summary>Too many requests in a short time.</summary>
    TooSoon = 5,
}
