using Quarn.Engine;
using Quarn.Engine.Social;

namespace Quarn.Game.Services;

/// <summary>
/// The game's one way to the platform's achievements and leaderboard service: sign-in, the best
/// score's report to "mainLeaderboard" and the leaderboard screen, forwarded to the backend the
/// app was set up with. It remembers (under "AutoSignIn") whether the player signed in through the
/// leaderboard button, so later starts sign in silently.
/// </summary>
public sealed class AchievementManager
{
    public const string AutoSignInPref = "AutoSignIn";
    public const string LeaderboardId = "mainLeaderboard";

    private readonly App _app;
    private readonly IAchievement mAchievement;
    private bool mAutoSignIn;

    /// <summary>The current app's manager, created on first use (read every time the best score rises: the look-up allocates nothing).</summary>
    public static AchievementManager Instance => App.Current.Singleton(static app => new AchievementManager(app));

    /// <summary>
    /// Chooses the backend of <paramref name="app"/>'s manager; call before its first use (the
    /// launcher does, from its option). Without a choice the manager uses <see cref="AchievementBackend.Ios"/>.
    /// </summary>
    public static void UseBackend(App app, AchievementBackend backend) => app.SetSingleton(new BackendChoice(backend));

    private AchievementManager(App app)
    {
        _app = app;
        Init();
        var platform = SocialPlatform.Of(app);
        mAchievement = (app.TryGetSingleton<BackendChoice>()?.Backend ?? AchievementBackend.Ios) switch
        {
            AchievementBackend.Google => new GoogleAchievements(platform),
            AchievementBackend.Default => new DefaultAchievements(),
            _ => new IosAchievements(platform),
        };
    }

    private void Init() => mAutoSignIn = _app.Preferences.GetInt(AutoSignInPref, 0) == 1;

    /// <summary>Sign in silently at the first leaderboard button of a run; stored and saved at once.</summary>
    public bool AutoSignIn
    {
        get => mAutoSignIn;
        set
        {
            mAutoSignIn = value;
            _app.Preferences.SetInt(AutoSignInPref, value ? 1 : 0);
            _app.Preferences.Save();
        }
    }

    /// <summary>The backend in use (for the settings and tests).</summary>
    public IAchievement Backend => mAchievement;

    public bool IsAuthenticated() => mAchievement.IsAuthenticated();
    public void SignIn(SignInCallback? callback) => mAchievement.SignIn(callback);
    public void SignOut() => mAchievement.SignOut();
    public void ReportScore(int score, ReportScoreCallback? callback) => mAchievement.ReportScore(score, callback);
    public void ShowLeaderboard() => mAchievement.ShowLeaderboard();
    public void ShowAchievements() => mAchievement.ShowAchievements();
    public string GetPlayerName() => mAchievement.GetPlayerName();

    private sealed record BackendChoice(AchievementBackend Backend);
}
