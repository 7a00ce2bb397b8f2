namespace Quarn.Services.Social;

/// <summary>The leaderboards the game has.</summary>
public static class LeaderboardIds
{
    public const string Main = "mainLeaderboard";
}
