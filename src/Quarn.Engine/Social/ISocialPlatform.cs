namespace Quarn.Engine.Social;

/// <summary>
/// The platform's game service as the game sees it: the local player's sign-in, score reports to a
/// leaderboard and the platform's own leaderboard screen. Every callback is called once, on the
/// app's frame, never on another thread. An app without a platform gets <see cref="SocialPlatform.None"/>.
/// </summary>
public interface ISocialPlatform
{
    /// <summary>True while the local player is signed in.</summary>
    bool IsAuthenticated { get; }

    /// <summary>The signed-in player's name; empty while nobody is signed in.</summary>
    string UserName { get; }

    /// <summary>Signs the local player in; <paramref name="callback"/> hears once whether it worked.</summary>
    void Authenticate(Action<bool> callback);

    /// <summary>Reports a score to a leaderboard; <paramref name="callback"/>, if any, hears once whether it was taken.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool>? callback);

    /// <summary>Shows the platform's leaderboard screen over the game.</summary>
    void ShowLeaderboardUI();
}

/// <summary>Where an app keeps its social platform.</summary>
public static class SocialPlatform
{
    /// <summary>The app's platform; <see cref="None"/> until one is installed.</summary>
    public static ISocialPlatform Of(App app) => app.TryGetSingleton<ISocialPlatform>() ?? None;

    public static void Install(App app, ISocialPlatform platform) => app.SetSingleton(platform);

    /// <summary>A platform without a game service: nobody signs in, sign-ins fail, reports are refused.</summary>
    public static readonly ISocialPlatform None = new NoPlatform();

    private sealed class NoPlatform : ISocialPlatform
    {
        public bool IsAuthenticated => false;
        public string UserName => "";
        public void Authenticate(Action<bool> callback) => callback(false);
        public void ReportScore(long score, string leaderboardId, Action<bool>? callback) => callback?.Invoke(false);
        public void ShowLeaderboardUI() { }
    }
}
