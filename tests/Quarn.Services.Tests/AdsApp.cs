using Quarn.Engine;
using Quarn.Services.Ads;

namespace Quarn.Services.Tests;

/// <summary>
/// A headless app with one empty scene and its ads SDK set to <paramref name="settings"/>, made
/// current for the test. Frames are a tenth of a second unless told.
/// </summary>
internal sealed class AdsApp : IDisposable
{
    public const string GoodId = "0123456789abcdef0123456789abcdef";

    public App App { get; }
    public AdsSdk Sdk { get; }
    private readonly App.CurrentScope _scope;

    public AdsApp(AdsSettings settings, Action<Scene>? build = null)
    {
        App = new App(new AppOptions { Seed = 1 });
        App.Scenes.SetBuildList(new[] { new SceneDefinition("Empty", s => build?.Invoke(s)) });
        _scope = App.MakeCurrent();
        App.Scenes.LoadScene(0);
        Sdk = AdsSdk.For(App);
        Sdk.Settings = settings;
    }

    public void Frames(int count, float dt = 0.1f)
    {
        for (int i = 0; i < count; i++) App.Frame(dt);
    }

    public void Dispose() => _scope.Dispose();
}
