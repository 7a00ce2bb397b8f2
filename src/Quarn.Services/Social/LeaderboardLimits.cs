using Quarn.Net;

namespace Quarn.Services.Social;

/// <summary>The bounds every leaderboard store keeps to: the server's, so a local board takes what the server would.</summary>
public static class LeaderboardLimits
{
    /// <summary>The highest score a board takes; a report above it is refused as impossible.</summary>
    public const long MaxScore = NetLimits.MaxLeaderboardScore;
    /// <summary>Longest player name, in characters.</summary>
    public const int MaxNameLength = NetLimits.MaxLeaderboardNameLength;
    /// <summary>Rows the screen asks for.</summary>
    public const int TopCount = 10;
    /// <summary>Rows a local file keeps (one per player).</summary>
    public const int MaxLocalRows = 200;

    /// <summary>Whether a report may go on a board: not negative, not above <see cref="MaxScore"/>, a usable name.</summary>
    public static bool Accepts(string? player, long score) =>
        score is >= 0 and <= MaxScore && !string.IsNullOrWhiteSpace(player) && player.Length <= MaxNameLength;
}
