using Quarn.Engine.Social;

namespace Quarn.Game.Services;

/// <summary>
/// The backend that follows the signed-in rules: one sign-in at a time, and scores and the
/// leaderboard screen only for a signed-in player.
/// </summary>
public sealed class IosAchievements : IAchievement
{
    private readonly ISocialPlatform _platform;
    private bool mAuthenticatingProgress;

    public IosAchievements(ISocialPlatform platform) => _platform = platform;

    public bool IsAuthenticated() => _platform.IsAuthenticated;

    public void SignIn(SignInCallback? callback)
    {
        // A second request while the first runs would open a second sign-in: it is dropped.
        if (_platform.IsAuthenticated || mAuthenticatingProgress) return;
        mAuthenticatingProgress = true;
        _platform.Authenticate(success =>
        {
            try { callback?.Invoke(success); }
            finally { mAuthenticatingProgress = false; }
        });
    }

    public void SignOut() { }

    public void ReportScore(int score, ReportScoreCallback? callback)
    {
        if (!_platform.IsAuthenticated) return;
        _platform.ReportScore(score, AchievementManager.LeaderboardId, callback is null ? null : callback.Invoke);
    }

    public void ReportAchievement(AchievementType achievementType) { }

    public void ShowLeaderboard()
    {
        if (_platform.IsAuthenticated) _platform.ShowLeaderboardUI();
    }

    public void ShowAchievements() { }
    public string GetPlayerName() => "";
}
