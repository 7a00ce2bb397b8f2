namespace Quarn.Services.Social;

/// <summary>One row of a leaderboard: the place (1 = best), the player's name and the score.</summary>
public readonly record struct LeaderboardEntry(int Rank, string Name, long Score);
