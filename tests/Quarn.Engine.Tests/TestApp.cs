using Quarn.Engine;

namespace Quarn.Engine.Tests;

/// <summary>
/// A headless app with scene 0 of its build list loaded (by default one empty scene), made current
/// for the test's set-up code. <paramref name="onSceneLoaded"/>, if given, hears every load from
/// the first one on.
/// </summary>
internal sealed class TestApp : IDisposable
{
    public App App { get; }
    private readonly App.CurrentScope _scope;

    public TestApp(int seed = 1, IPreferenceStore? prefs = null, IEnumerable<SceneDefinition>? scenes = null,
        Action<Scene, LoadSceneMode>? onSceneLoaded = null)
    {
        App = new App(new AppOptions { Seed = seed, Preferences = prefs });
        App.Scenes.SetBuildList(scenes ?? new[] { new SceneDefinition("Empty", _ => { }) });
        if (onSceneLoaded is not null) App.Scenes.SceneLoaded += onSceneLoaded;
        _scope = App.MakeCurrent();
        App.Scenes.LoadScene(0);
    }

    public void Frames(int count, float dt = 1f / 30f)
    {
        for (int i = 0; i < count; i++) App.Frame(dt);
    }

    public void Dispose() => _scope.Dispose();
}
