namespace Quarn.Game.Services;

/// <summary>For a platform without a game service: nobody is signed in and every request does nothing.</summary>
public sealed class DefaultAchievements : IAchievement
{
    public bool IsAuthenticated() => false;
    public void SignIn(SignInCallback? callback) { }
    public void SignOut() { }
    public void ReportScore(int score, ReportScoreCallback? callback) { }
    public void ReportAchievement(AchievementType achievementType) { }
    public void ShowLeaderboard() { }
    public void ShowAchievements() { }
    public string GetPlayerName() => "";
}
