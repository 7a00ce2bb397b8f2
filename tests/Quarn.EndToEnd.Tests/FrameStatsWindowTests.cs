using System.Text.RegularExpressions;

namespace Quarn.EndToEnd.Tests;

/// <summary>
/// The real game in a window with --stats: once the menu has settled, its frames (input, update,
/// drawing the scene and the labels, sound) allocate nothing, and the statistics say so.
/// </summary>
[Collection(WindowCollection.Name)]
public partial class FrameStatsWindowTests
{
    private readonly VirtualScreen _screen;

    public FrameStatsWindowTests(VirtualScreen screen) => _screen = screen;

    [GeneratedRegex(@"Frame stats over 300 frames: .*whole frame median ([0-9.]+) ms, worst ([0-9.]+) ms; allocated [0-9]+ bytes per frame \(([0-9]+) in all\)")]
    private static partial Regex StatsLine();

    [WindowFact]
    public void The_settled_menu_allocates_nothing_per_frame_in_a_window()
    {
        using var game = new GameProcess(_screen.Display, "--stats", "--width", "1280", "--height", "720");
        // The first 300 frames hold the start-up; the second window of frames is the settled menu.
        game.WaitForLog("Frame stats over 300 frames", times: 2, seconds: 120);
        var windows = StatsLine().Matches(game.LogText()).ToArray();
        Assert.True(windows.Length >= 2, "the frame statistics lines are missing or changed:\n" + game.LogText());
        Assert.True(double.Parse(windows[1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.Equal("0", windows[1].Groups[3].Value);
    }
}
