using Quarn.Engine.Social;

namespace Quarn.Game.Services;

/// <summary>
/// The backend of the Android build: it signs in and opens the leaderboard screen (signed in or
/// not), but sends no scores.
/// </summary>
public sealed class GoogleAchievements : IAchievement
{
    private readonly ISocialPlatform _platform;

    public GoogleAchievements(ISocialPlatform platform) => _platform = platform;

    public bool IsAuthenticated() => _platform.IsAuthenticated;

    public void SignIn(SignInCallback? callback) =>
        _platform.Authenticate(success => callback?.Invoke(success));

    public void SignOut() { }
    public void ReportScore(int score, ReportScoreCallback? callback) { }
    public void ReportAchievement(AchievementType achievementType) { }
    public void ShowLeaderboard() => _platform.ShowLeaderboardUI();
    public void ShowAchievements() { }
    public string GetPlayerName() => "";
}
