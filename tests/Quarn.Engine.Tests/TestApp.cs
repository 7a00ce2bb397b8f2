using Quarn.Engine;

namespace Quarn.Engine.Tests;

/// <summary>A headless app with an empty scene, made current for the test's set-up code.</summary>
internal sealed class TestApp : IDisposable
{
    public App App { get; }
    private readonly App.CurrentScope _scope;

    public TestApp(int seed = 1, IPreferenceStore? prefs = null)
    {
        App = new App(new AppOptions { Seed = seed, Preferences = prefs });
        App.Scenes.SetBuildList(new[] { new SceneDefinition("Empty", _ => { }) });
        App.Scenes.LoadScene(0);
        _scope = App.MakeCurrent();
    }

    public void Frames(int count, float dt = 1f / 30f)
    {
        for (int i = 0; i < count; i++) App.Frame(dt);
    }

    public void Dispose() => _scope.Dispose();
}
