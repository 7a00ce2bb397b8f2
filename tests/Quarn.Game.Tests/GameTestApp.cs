using Quarn.Engine;

namespace Quarn.Game.Tests;

/// <summary>A headless game app (the game's own resources registered), current on this thread until disposed.</summary>
internal sealed class GameTestApp : IDisposable
{
    private readonly App.CurrentScope _scope;

    public GameTestApp(int seed = 1, IPreferenceStore? prefs = null, int screenWidth = 1280, int screenHeight = 720)
    {
        Prefs = prefs ?? new MemoryPreferences();
        App = QuarnGame.CreateApp(new AppOptions
        {
            Seed = seed,
            Preferences = Prefs,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
        _scope = App.MakeCurrent();
    }

    public App App { get; }
    public IPreferenceStore Prefs { get; }
    public MemoryPreferences Memory => (MemoryPreferences)Prefs;
    public Log Log => App.Log;

    public int ErrorCount => App.Log.Lines.Count(l => l.Level == LogLevel.Error);

    public void Dispose() => _scope.Dispose();
}

/// <summary>A folder of its own under the temp folder, removed with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quarn-game-tests-" + Guid.NewGuid().ToString("N")));

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
