using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quarn.EndToEnd.Tests;

/// <summary>
/// The real game on its test track, driven by the keyboard through the X server: holding Up
/// drives the car forward, and the screenshots before and after show it.
/// </summary>
[Collection(WindowCollection.Name)]
public partial class DriveTests
{
    private const int W = 1280, H = 720;
    private readonly VirtualScreen _screen;

    public DriveTests(VirtualScreen screen) => _screen = screen;

    [GeneratedRegex(@"Test track: car at (-?[0-9.]+), (-?[0-9.]+), ([0-9]+) km/h")]
    private static partial Regex CarLine();

    [WindowFact]
    public void Holding_Up_drives_the_car_forward_and_the_screenshots_show_it()
    {
        using var game = new GameProcess(_screen.Display, "--scene", "TestTrack", "--width", W.ToString(), "--height", H.ToString(),
            "--screenshot-dir", ".");
        game.WaitForLog("First frame drawn", seconds: 30);
        game.Focus();
        game.WaitForLog("Test track: car at", times: 2);
        var start = Positions(game.LogText()).Last();

        game.Press("Home");
        game.WaitForLog("Screenshot written");
        game.KeyDown("Up");
        try
        {
            var clock = Stopwatch.StartNew();
            while (Positions(game.LogText()).Last().Z < start.Z + 15f && clock.Elapsed.TotalSeconds < 15) Thread.Sleep(100);
        }
        finally
        {
            game.KeyUp("Up");
        }
        game.Press("Home");
        game.WaitForLog("Screenshot written", times: 2);

        var end = Positions(game.LogText()).Last();
        Assert.True(end.Z > start.Z + 15f, $"the car went from z {start.Z} to {end.Z}");
        Assert.True(MathF.Abs(end.X - start.X) < 5f, $"the car wandered sideways to x {end.X}");
        Assert.Contains(Positions(game.LogText()), p => p.Speed > 20);

        var before = Png.Load(Path.Combine(game.Folder, "testtrack_1.png"));
        var after = Png.Load(Path.Combine(game.Folder, "testtrack_2.png"));
        Assert.Equal((W, H), (before.Width, before.Height));
        foreach (var shot in new[] { before, after })
        {
            // The white car sits in the middle of the picture, the camera behind it.
            int white = shot.Count((W / 2 - 120, H / 2 - 20, W / 2 + 120, H / 2 + 180), p => p.R > 200 && p.G > 200 && p.B > 200);
            Assert.True(white > 3000, $"no car in the middle of the picture ({white} white pixels)");
            var sky = shot[W / 2, 10];
            Assert.True(sky.B > sky.R + 30, $"no sky at the top: {sky}");
        }
        // The view moved on: the scenery above the car is not what it was.
        int moved = Png.Differing(before, after, (0, 150, W, 330), 60);
        Assert.True(moved > 5000, $"the scenery hardly changed ({moved} pixels)");
        // The speed on the dashboard (bottom middle) reads something else.
        Assert.True(Png.Differing(before, after, (W / 2 - 60, H - 75, W / 2 + 60, H - 25), 60) > 100, "the speedometer did not change");
    }

    private static List<(float X, float Z, int Speed)> Positions(string log) =>
        CarLine().Matches(log).Select(m => (
            float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture))).ToList();
}
