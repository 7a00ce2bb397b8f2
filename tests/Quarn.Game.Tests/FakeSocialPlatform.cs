using Quarn.Engine.Social;

namespace Quarn.Game.Tests;

/// <summary>A game service whose sign-ins wait until the test finishes them, counting every request.</summary>
internal sealed class FakeSocialPlatform : ISocialPlatform
{
    public readonly List<Action<bool>> PendingSignIns = new();
    public readonly List<(long Score, string Board)> Reports = new();
    public int LeaderboardShows;
    public bool ReportResult = true;

    public bool IsAuthenticated { get; set; }
    public string UserName => IsAuthenticated ? "Ace" : "";

    public void Authenticate(Action<bool> callback) => PendingSignIns.Add(callback);

    /// <summary>Completes the oldest sign-in with <paramref name="success"/>.</summary>
    public void FinishSignIn(bool success)
    {
        var cb = PendingSignIns[0];
        PendingSignIns.RemoveAt(0);
        IsAuthenticated = success;
        cb(success);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool>? callback)
    {
        Reports.Add((score, leaderboardId));
        callback?.Invoke(ReportResult);
    }

    public void ShowLeaderboardUI() => LeaderboardShows++;
}
