using System.Text.RegularExpressions;

namespace Quarn.EndToEnd.Tests;

/// <summary>
/// The real game in a window with --stats: once the menu or the garage has settled, its frames
/// (input, update, drawing the scene and the labels, sound) allocate nothing, and the statistics say so.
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
        // The first 300 frames hold the start-up; the second window of frames is the settled menu.
        var windows = AllocatedPerWindow(windows: 2);
        Assert.Equal(0, windows[1]);
    }

    [WindowFact]
    public void The_garage_with_its_pulsing_buttons_allocates_nothing_per_frame_in_a_window()
    {
        // A button that grows and shrinks draws its label at a new size every frame. The garage
        // also does one-off work a few seconds in (an advert loads), so a settled window of frames
        // is looked for among the next two.
        var windows = AllocatedPerWindow(windows: 3, "--scene", "IO_Garage");
        Assert.True(windows[1] == 0 || windows[2] == 0, $"bytes allocated in each window of 300 frames: {string.Join(", ", windows)}");
    }

    /// <summary>Runs the game with --stats until <paramref name="windows"/> statistics lines are out; the bytes allocated in each window.</summary>
    private long[] AllocatedPerWindow(int windows, params string[] args)
    {
        using var game = new GameProcess(_screen.Display, ["--stats", "--width", "1280", "--height", "720", .. args]);
        game.WaitForLog("Frame stats over 300 frames", times: windows, seconds: 120 + 30 * windows);
        var lines = StatsLine().Matches(game.LogText()).ToArray();
        Assert.True(lines.Length >= windows, "the frame statistics lines are missing or changed:\n" + game.LogText());
        Assert.True(double.Parse(lines[1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0);
        return lines.Select(l => long.Parse(l.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    }
}
