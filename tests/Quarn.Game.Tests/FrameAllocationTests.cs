using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quarn.Engine;
using Quarn.Engine.Audio;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using Quarn.Game.Garage;
using Quarn.Game.General;
using Quarn.Game.Scenes;
using Quarn.Net;

namespace Quarn.Game.Tests;

/// <summary>
/// A scene that has settled allocates nothing per frame: not in its frame, nor in what the window
/// asks of it every frame to draw and play it (the labels pass, the widgets in drawing order, the
/// main camera, the objects to draw, the sound sources). Garbage made every frame adds up to
/// collections that show as stutters.
/// Runs alone: scenes of other tests switching the language or the profile under it would make
/// its labels rebuild, which is an event, not the steady state.
/// </summary>
[Collection(Name)]
public class FrameAllocationTests
{
    public const string Name = "Frame allocation";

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

        // What each label showed after the last frame: a label whose value changed builds its new
        // text, the one allocation a frame may make.
        var shown = new string?[512];
        int shownCount = 0;
        void RememberLabels()
        {
            shownCount = 0;
            foreach (var w in widgets)
                if (w is Text t && shownCount < shown.Length) shown[shownCount++] = t.Content;
        }
        bool LabelsChanged()
        {
            int k = 0;
            foreach (var w in widgets)
            {
                if (w is not Text t) continue;
                if (k >= shownCount || !ReferenceEquals(shown[k], t.Content)) return true;
                k++;
            }
            return k != shownCount;
        }

        var allocating = new List<string>();
        RememberLabels();
        for (int i = 0; i < 240; i++)
        {
            int linesBefore = lines;
            int cashBefore = PlayerManager.Instance.CashAmount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            HostFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A frame that writes a log line (the test track reports its car once a second), pays
            // coins for a bump (the counter starts its count-up) or shows a new value on a label (a
            // score, a counter's step) is an event, not the steady state.
            bool quiet = lines == linesBefore && PlayerManager.Instance.CashAmount == cashBefore && !LabelsChanged();
            RememberLabels();
            if (bytes != 0 && quiet) allocating.Add($"frame {i}: {bytes} bytes");
        }
        Assert.True(allocating.Count <= rareFrames, $"{allocating.Count} of 240 settled frames allocated: {string.Join(", ", allocating)}");
        Assert.NotEmpty(drawn);
    }
}

[CollectionDefinition(FrameAllocationTests.Name, DisableParallelization = true)]
public sealed class FrameAllocationCollection;
