/*
 * Turns the command line into a running desktop game. Launch declares the options and passes the
 * parsed values to Run as one LaunchOptions; Run checks them, builds the log, preferences and app,
 * chooses the room server and first scene, then stays in DesktopHost.Run until the game ends. A
 * start that Run refuses returns 2, otherwise the host's own result becomes the exit code.
 * GameFolders works out the data folder, log name and language from the profile, options and
 * environment. TryParseServer reads both the --server text and the server line of the settings
 * file, so the two accept the same syntax.
 */
using System.CommandLine;
using System.Globalization;
using Quarn.Engine;
using Quarn.Engine.Desktop;
using Quarn.Net;
using Quarn.Game;
using Quarn.Game.Services;
using Quarn.Game.Scenes;

namespace Quarn;

/// <summary>The desktop game: reads the command line, makes the app, and runs it in a window.</summary>
public static class GameLauncher
{
    public static int Launch(string[] args)
    {
        var lang = new Option<string?>("--lang") { Description = "Language of the texts (\"en\", \"tr\"); default: the system locale." };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen." };
        var profile = new Option<string?>("--profile") { Description = "A separate preferences file, so several players can share a machine." };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene of the build list instead of the main menu." };
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
        var shotDir = new Option<string?>("--screenshot-dir") { Description = "Folder for screenshots (default: the game's folder in the user's data folder)." };
        var logFile = new Option<string?>("--log") { Description = "Log file (default: the game's folder in the user's data folder)." };
        var mute = new Option<bool>("--mute") { Description = "No sound." };
        var shotAfter = new Option<float?>("--screenshot-after")
        {
            Description = "Write one screenshot after this many seconds (needs --screenshot-file).",
            // Seconds are written with a decimal point whatever the locale (a Turkish one would read "1.5" as 15).
            CustomParser = result =>
            {
                // With no value there is no token; the empty text then fails the parse below and
                // is reported like any other bad number.
                var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                // The float style allows no thousands separators, so "1.5" gives 1.5 while "1,5"
                // is refused instead of being read as 15. Zero is accepted; negative numbers and
                // NaN fail the comparison.
                if (float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0) return seconds;
                result.AddError($"--screenshot-after needs a number of seconds such as 1.5, not '{token}'.");
                // The null is never used as a setting: the error added above makes the parse fail,
                // so Run is not called.
                return null;
            },
        };
        var shotFile = new Option<string?>("--screenshot-file") { Description = "Where --screenshot-after or --screenshot-when writes its PNG." };
        var shotWhen = new Option<string?>("--screenshot-when") { Description = "Each time this file appears, write a screenshot (to --screenshot-file) and remove the file." };
        var server = new Option<string?>("--server") { Description = "The room server as HOST:PORT, or several comma-separated tried in turn (default: the one in server.cfg beside the preferences, else 127.0.0.1:5055)." };
        var stats = new Option<bool>("--stats") { Description = "Log frame figures every 300 frames: times (average, median, worst), bytes allocated per frame, methods compiled." };
        var achievements = new Option<AchievementBackend>("--achievements")
        {
            Description = "The game service's rules: Ios (scores and the leaderboard only while signed in; the default), Google (the leaderboard without scores) or Default (none).",
            DefaultValueFactory = _ => AchievementBackend.Ios,
        };

        // An option is recognised only if it is listed here. A new one needs its declaration, a
        // place in this list, a property in LaunchOptions and a line in the action below.
        var root = new RootCommand("Quarn: a casual car-arena game.")
        {
            lang, fullscreen, profile, scene, width, height, shotDir, logFile, mute, shotAfter, shotFile, shotWhen, stats, server, achievements,
        };
        root.SetAction(parsed => Run(new LaunchOptions
        {
            Language = parsed.GetValue(lang),
            FullScreen = parsed.GetValue(fullscreen),
            Profile = parsed.GetValue(profile),
            Scene = parsed.GetValue(scene),
            Width = parsed.GetValue(width),
            Height = parsed.GetValue(height),
            ScreenshotDirectory = parsed.GetValue(shotDir),
            LogFile = parsed.GetValue(logFile),
            Mute = parsed.GetValue(mute),
            ScreenshotAfter = parsed.GetValue(shotAfter),
            ScreenshotFile = parsed.GetValue(shotFile),
            ScreenshotWhenFile = parsed.GetValue(shotWhen),
            Stats = parsed.GetValue(stats),
            Server = parsed.GetValue(server),
            Achievements = parsed.GetValue(achievements),
        }));
        // Returns what Run returned. Help requests and parse errors are answered by the library
        // itself, without Run being called.
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// Reads "host:port" (an IPv6 address in brackets: "[::1]:5055"), or several separated by
    /// commas: servers of one service, tried in turn when one does not answer.
    /// </summary>
    public static bool TryParseServer(string text, out NetSettings? settings)
    {
        // The result and the out value agree: settings is null exactly when the method returns
        // false.
        settings = ServerEndpoint.TryParseList(text, out var servers) ? NetSettings.For(servers) : null;
        return settings is not null;
    }

    /// <summary>
    /// The option checks come first and write to the error stream, because no log exists yet; a
    /// start refused there leaves no log file or settings file behind.
    /// </summary>
    private static int Run(LaunchOptions o)
    {
        // Without a display there is nothing to draw on: say so plainly before anything starts.
        var problem = DesktopHost.DisplayProblem();
        if (problem is not null)
        {
            Console.Error.WriteLine("Quarn cannot start: " + problem);
            return 2;
        }
        // The limits themselves are allowed: 320x240 passes, 319x240 does not, and 16385 is too
        // large in either direction.
        if (o.Width < 320 || o.Height < 240 || o.Width > 16384 || o.Height > 16384)
        {
            Console.Error.WriteLine($"Quarn cannot start: a window of {o.Width}x{o.Height} is not possible (at least 320x240).");
            return 2;
        }
        // Both triggers write to the same file, so either one needs it. If both are given without
        // it, the message names --screenshot-after.
        if ((o.ScreenshotAfter is not null || o.ScreenshotWhenFile is not null) && string.IsNullOrEmpty(o.ScreenshotFile))
        {
            Console.Error.WriteLine($"Quarn cannot start: {(o.ScreenshotAfter is not null ? "--screenshot-after" : "--screenshot-when")} needs --screenshot-file.");
            return 2;
        }

        // Null from here on means that --server was not given, which later sends the choice to the
        // settings file. A bad --server stops the start, whereas a bad line in that file only logs
        // a warning.
        NetSettings? netSettings = null;
        if (o.Server is { } serverText && !TryParseServer(serverText, out netSettings))
        {
            Console.Error.WriteLine($"Quarn cannot start: --server needs HOST:PORT (or several, comma-separated) with ports from 1 to 65535, not '{serverText}'.");
            return 2;
        }

        // The folder does not depend on the profile, so profiles share one server.cfg there; their
        // logs are told apart by file name.
        var dataDir = GameFolders.DataDirectory();
        var log = new Log(toConsole: true);
        // Attached before the preferences and server settings are read, so that warnings from
        // those steps reach the file too.
        log.AttachFile(o.LogFile ?? Path.Combine(dataDir, GameFolders.LogFileName(o.Profile)));
        var language = GameFolders.Language(o.Language, Environment.GetEnvironmentVariable);
        var prefsPath = FilePreferences.DefaultPath(o.Profile);
        log.Info($"Quarn starting: language {language}, preferences {prefsPath}.");

        var app = QuarnGame.CreateApp(new AppOptions
        {
            Log = log,
            Preferences = new FilePreferences(prefsPath, log),
            ScreenWidth = o.Width,
            ScreenHeight = o.Height,
            Language = language,
        });

        // Without --server, the address comes from the settings file beside the preferences.
        netSettings ??= ServerConfig.Load(Path.Combine(dataDir, ServerConfig.FileName), log);
        // Never null here, since loading falls back to the default server. It is set before the
        // first scene is loaded, so scene code finds the address in place.
        NetClient.Of(app).Settings = netSettings;
        log.Info($"Room server: {netSettings.ServerAddress}:{netSettings.Port.ToString(CultureInfo.InvariantCulture)}.");
        AchievementManager.UseBackend(app, o.Achievements);

        if (o.Scene is { } asked)
        {
            // An unknown name ends the start instead of falling back to the menu, and the log
            // lists the names that would work.
            var name = SceneList.Resolve(app.Scenes.BuildList, asked);
            if (name is null)
            {
                var names = string.Join(", ", app.Scenes.BuildList.Select(s => s.Name));
                log.Error($"No scene '{asked}' in the build list ({names}).");
                return 2;
            }
            app.Scenes.LoadScene(name);
        }
        else app.Scenes.LoadScene(0);

        // The app is shut down whether the window closes normally or the host throws; the exit
        // code is already worked out by then.
        try
        {
            return DesktopHost.Run(app, new DesktopOptions
            {
                Width = o.Width,
                Height = o.Height,
                FullScreen = o.FullScreen,
                ScreenshotDirectory = o.ScreenshotDirectory ?? Path.Combine(dataDir, "screenshots"),
                Sound = !o.Mute,
                ScreenshotAfter = o.ScreenshotAfter,
                ScreenshotFile = o.ScreenshotFile,
                // Taken from where the game was started, whatever the current folder is later.
                ScreenshotWhenFile = o.ScreenshotWhenFile is { } trigger ? Path.GetFullPath(trigger) : null,
                LogFrameStats = o.Stats,
            });
        }
        finally
        {
            app.Shutdown();
        }
    }
}

/// <summary>
/// Null in a text or time property means the option was not given, and Run decides what that
/// implies. Defaults for Width, Height and Achievements come from the option declarations, not from
/// here: an instance built without them has a width of 0, which Run refuses.
/// </summary>
internal sealed class LaunchOptions
{
    public string? Server { get; init; }
    public string? Language { get; init; }
    public bool FullScreen { get; init; }
    public string? Profile { get; init; }
    public string? Scene { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public string? ScreenshotDirectory { get; init; }
    public string? LogFile { get; init; }
    public bool Mute { get; init; }
    public float? ScreenshotAfter { get; init; }
    public string? ScreenshotFile { get; init; }
    public string? ScreenshotWhenFile { get; init; }
    public bool Stats { get; init; }
    public AchievementBackend Achievements { get; init; }
}

/// <summary>Where the game keeps its files, and which language the system asks for.</summary>
public static class GameFolders
{
    /// <summary>The game's folder in the user's data folder (XDG), beside the preferences.</summary>
    public static string DataDirectory() => Path.GetDirectoryName(FilePreferences.DefaultPath())!;

    /// <summary>
    /// The profile goes through SafeName because it is free text that becomes part of a file name.
    /// Null and empty both mean the shared quarn.log.
    /// </summary>
    public static string LogFileName(string? profile) =>
        string.IsNullOrEmpty(profile) ? "quarn.log" : $"quarn-{FilePreferences.SafeName(profile)}.log";

    /// <summary>
    /// The two-letter language: the --lang option if given, else the POSIX locale (LC_ALL, then
    /// LC_MESSAGES, then LANG: "tr_TR.UTF-8" gives "tr"); "C", "POSIX" or nothing give "en".
    /// </summary>
    public static string Language(string? option, Func<string, string?> env)
    {
        // A given option settles the matter even when unusable: "english" has too many letters and
        // yields "en" without a look at the environment. Blank text counts as not given.
        if (!string.IsNullOrWhiteSpace(option)) return TwoLetters(option) ?? "en";
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = env(name);
            if (string.IsNullOrEmpty(value)) continue;
            // The first variable with a value decides, usable or not: LC_ALL=C with LANG=tr_TR
            // gives "en", not "tr".
            return TwoLetters(value) ?? "en";
        }
        return "en";
    }

    /// <summary>
    /// Keeps what stands before the first separator: "pt-BR" gives "pt". Returns null unless two or
    /// three ASCII letters remain, which rules out "C", "POSIX" and "_TR"; a three-letter code such
    /// as "fil" is kept whole.
    /// </summary>
    private static string? TwoLetters(string locale)
    {
        var s = locale.Trim();
        int cut = s.IndexOfAny(new[] { '_', '-', '.', '@' });
        if (cut >= 0) s = s[..cut];
        if (s.Length is < 2 or > 3 || !s.All(char.IsAsciiLetter)) return null;
        // Lowered without the system's culture, since Turkish rules would turn the "I" of "IT"
        // into a dotless letter.
        return s.ToLowerInvariant();
    }
}
