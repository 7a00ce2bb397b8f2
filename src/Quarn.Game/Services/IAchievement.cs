namespace Quarn.Game.Services;

/// <summary>Called once with whether the sign-in worked.</summary>
public delegate void SignInCallback(bool success);

/// <summary>Called once with whether the score report was taken.</summary>
public delegate void ReportScoreCallback(bool success);

/// <summary>One platform's way to the achievements and leaderboard service.</summary>
public interface IAchievement
{
    bool IsAuthenticated();
    void SignIn(SignInCallback? callback);
    void SignOut();
    void ReportScore(int score, ReportScoreCallback? callback);
    void ReportAchievement(AchievementType achievementType);
    void ShowLeaderboard();
    void ShowAchievements();
    string GetPlayerName();
}
