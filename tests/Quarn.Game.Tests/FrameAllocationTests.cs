using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quarn.Engine;
using Quarn.Engine.Audio;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using Quarn.Game.General;
using Quarn.Game.Scenes;
using Quarn.Net;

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
        t.App.Scenes.LoadScene(sceneName);
        AssertSettledFramesAllocateNothing(t.App);
    }

    [Fact]
    public void The_offline_arena_allocates_nothing_per_frame()
    {
        using var t = new GameTestApp();
        var app = t.App;
        var net = NetClient.Of(app);
        // A loopback port nobody listens on: the connection fails at once and the arena plays offline.
        net.Settings = new NetSettings { ServerAddress = "127.0.0.1", Port = FreeUdpPort(), ConnectTimeoutMs = 1000 };
        app.Scenes.LoadScene(SceneList.Arena);
        var wait = Stopwatch.StartNew();
        while (!net.InRoom || app.Scenes.FindObjectOfType<NetMatchManager>()?.PlayerCar is null)
        {
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(30), "the arena never got to offline play");
            app.Frame(1f / 60f);
            Thread.Sleep(1);
        }
        // Cars meeting in new numbers now and then make the physics library grow its pools of
        // contacts: a rare frame, never a steady cost.
        AssertSettledFramesAllocateNothing(app, rareFrames: 12);
    }

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static void AssertSettledFramesAllocateNothing(App app, int rareFrames = 0)
    {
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
        Assert.True(allocating.Count <= rareFrames, $"{allocating.Count} of 240 settled frames allocated: {string.Join(", ", allocating)}");
        Assert.NotEmpty(drawn);
    }
}
