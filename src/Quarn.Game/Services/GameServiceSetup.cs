using Quarn.Engine;
using Quarn.Engine.Social;
using Quarn.Game.Consts;
using Quarn.Game.Localize;
using Quarn.Services.Social;

namespace Quarn.Game.Services;

/// <summary>Installs the desktop game service of an app: sign-in under the nickname and the leaderboards.</summary>
public static class GameServiceSetup
{
    public static void Install(App app, AppOptions options)
    {
        // The room server keeps the boards; while it cannot be reached, this machine's file does.
        var local = new LocalLeaderboardFile(LocalBoardPath(options.Preferences), app.Log);
        var store = new ServerLeaderboardStore(app, C.VersionString, local);
        SocialPlatform.Install(app, new DesktopSocialPlatform(app, store, static key => LocalDicts.Translate(key) ?? key));
    }

    /// <summary>The local board sits beside the preferences file, one per profile; an app without a file keeps it in memory.</summary>
    internal static string? LocalBoardPath(IPreferenceStore? prefs) =>
        prefs is FilePreferences file
            ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file.FilePath))!, Path.GetFileNameWithoutExtension(file.FilePath) + "-leaderboard.json")
            : null;
}
