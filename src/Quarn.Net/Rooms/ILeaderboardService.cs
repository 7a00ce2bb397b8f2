namespace Quarn.Net;

/// <summary>
/// Where a server keeps its leaderboards (the room logic checks the sender and the bounds first).
/// Called on the thread that runs the room logic.
/// </summary>
public interface ILeaderboardService
{
    /// <summary>Whether <paramref name="player"/> may report under that name with <paramref name="key"/> (the first key claims a name).</summary>
    bool Claim(string player, string key);

    /// <summary>Keeps <paramref name="score"/> if it beats the player's best on the board.</summary>
    void Submit(string board, string player, long score);

    /// <summary>The best <paramref name="count"/> rows of a board and <paramref name="player"/>'s own row.</summary>
    (IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Own) Fetch(string board, string player, int count);
}
