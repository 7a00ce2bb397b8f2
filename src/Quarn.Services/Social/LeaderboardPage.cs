using Quarn.Net;
namespace Quarn.Services.Social;

/// <summary>
/// What the leaderboard screen shows: the top rows, the asking player's own row (null when they
/// have no score yet) and whether the board is this machine's own file rather than the server's.
/// </summary>
public sealed record LeaderboardPage(IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Own, bool IsLocal);
