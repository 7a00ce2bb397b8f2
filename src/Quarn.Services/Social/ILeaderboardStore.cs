using Quarn.Net;
namespace Quarn.Services.Social;

/// <summary>
/// Where the desktop platform keeps a leaderboard. Answers come as calls on the app's frame;
/// a store that cannot be reached answers false or null, never throws.
/// </summary>
public interface ILeaderboardStore
{
    /// <summary>Records <paramref name="score"/> for <paramref name="player"/> (a player keeps their best).</summary>
    void Submit(string leaderboardId, string player, long score, Action<bool> done);

    /// <summary>The top <paramref name="count"/> rows and <paramref name="player"/>'s own row.</summary>
    void Fetch(string leaderboardId, string player, int count, Action<LeaderboardPage?> done);
}
