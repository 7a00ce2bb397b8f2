using Quarn.Engine;
using Quarn.Engine.Audio;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using Quarn.Game.Scenes;

namespace Quarn.Game.Tests;

/// <summary>
/// A scene that has settled allocates nothing per frame: not in its frame, nor in what the window
/// asks of it every frame to draw and play it (the labels pass, the widgets in drawing order, the
/// main camera, the objects to draw, the sound sources). Garbage made every frame adds up to
/// collections that show as stutters.
/// </summary>
public class FrameAllocationTests
{
    [Theory]
    [InlineData(SceneList.MainMenu)]
    [InlineData(SceneList.Garage)]
    [InlineData(SceneList.TestTrack)]
    public void A_settled_scene_allocates_nothing_per_frame(string sceneName)
    {
        using var t = new GameTestApp();
        var app = t.App;
        app.Scenes.LoadScene(sceneName);
        var gui = new ImmediateGui();
        var widgets = new List<Widget>();
        var drawn = new List<Component>();
        var sources = new List<AudioSource>();
        int lines = 0;
        app.Log.LineWritten += _ => lines++;

        void HostFrame()
        {
            app.Frame(1f / 60f);
            gui.Run(app);
            UiTree.Collect(app, widgets);
            Camera.Main(app);
            app.Scenes.FindObjectsOfType(drawn);
            app.Scenes.FindObjectsOfType(sources, includeInactive: true);
        }

        // A few seconds for the cars to settle on their wheels and every list and pool to reach its size.
        for (int i = 0; i < 300; i++) HostFrame();

        var allocating = new List<string>();
        for (int i = 0; i < 240; i++)
        {
            int linesBefore = lines;
            long before = GC.GetAllocatedBytesForCurrentThread();
            HostFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A frame that writes a log line (the test track reports its car once a second) is an event, not the steady state.
            if (bytes != 0 && lines == linesBefore) allocating.Add($"frame {i}: {bytes} bytes");
        }
        Assert.Empty(allocating);
        Assert.NotEmpty(drawn);
    }
}
