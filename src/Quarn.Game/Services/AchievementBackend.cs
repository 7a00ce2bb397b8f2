namespace Quarn.Game.Services;

/// <summary>Which platform backend the achievements manager forwards to.</summary>
public enum AchievementBackend
{
    /// <summary>Signed-in rules: reports and the leaderboard only while signed in (the desktop default).</summary>
    Ios,
    /// <summary>Signs in and shows the leaderboard, reports nothing.</summary>
    Google,
    /// <summary>No game service at all.</summary>
    Default,
}
