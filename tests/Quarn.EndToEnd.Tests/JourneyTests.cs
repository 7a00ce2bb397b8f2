using System.Diagnostics;
using System.Text.Json;

namespace Quarn.EndToEnd.Tests;

/// <summary>
/// A player's first session in a real window, driven only by the keyboard and the mouse: the
/// main menu, the settings (steering and music changed and kept), the garage, two rewarded
/// videos, buying a car with their coins, the arena, and back to the garage. A picture of every
/// screen is kept in the test's output folder ("journey") for a person to look at.
/// </summary>
[Collection(WindowCollection.Name)]
public class JourneyTests
{
    private readonly VirtualScreen _screen;

    public JourneyTests(VirtualScreen screen) => _screen = screen;

    private static readonly Dictionary<string, string?> Turkish = new() { ["LANG"] = "tr_TR.UTF-8", ["LC_ALL"] = null, ["LC_MESSAGES"] = null };

    [WindowTheory]
    [InlineData("en", 1280, 720)]
    [InlineData("tr", 1280, 720)]
    [InlineData("en", 640, 360)]
    [InlineData("tr", 640, 360)]
    public void A_first_session_from_the_menu_through_the_garage_into_the_arena_and_back(string language, int w, int h)
    {
        var shots = Path.Combine(AppContext.BaseDirectory, "journey");
        Directory.CreateDirectory(shots);
        var env = new Dictionary<string, string?>(language == "tr" ? Turkish : new()) { ["QUARN_ADS"] = "fetch=0.3,video=1,endcard=0.3" };
        using var game = new GameProcess(_screen.Display, new[] { "--width", w.ToString(), "--height", h.ToString(), "--server", "127.0.0.1:1" }, env);
        game.WaitForLog("First frame drawn", seconds: 30);
        game.Focus();
        // The settings store asks for a window of its own size before the first frame; the
        // player's window is the one under test.
        game.Resize(w, h);
        Thread.Sleep(500);
        void Shot(string name) => _screen.Capture(game.Geometry(), Path.Combine(shots, $"{language}-{w}x{h}-{name}.png"));

        // The menus and the garage are laid out for 1280 x 720 and scale with the window: a point
        // of that layout, given by its anchor (0..1 of the window) and its offset (y up), is here.
        float k = Math.Min(w / 1280f, h / 720f);
        void ClickLayout(float anchorX, float anchorY, float dx, float dy) =>
            game.Click((int)(anchorX * w + dx * k), (int)(h - (anchorY * h + dy * k)));

        Shot("1-menu");
        // Settings, with the keyboard: down to Settings, open, music off, the third steering entry.
        game.Press("Down");
        game.Press("Down");
        game.Press("Return");
        Thread.Sleep(300);
        Shot("2-settings");
        game.Press("Tab");   // high quality
        game.Press("Down");  // music
        game.Press("space"); // off
        game.Press("Down");  // the steering list
        game.Press("Return");
        game.Press("Down");
        game.Press("Down");
        game.Press("Return"); // accelerometer
        Thread.Sleep(300);
        Shot("3-settings-changed");
        WaitForInt(game, "MusicPref", 0);
        WaitForInt(game, "ControlsPref", 2);
        game.Press("Escape");

        // The garage, with the mouse.
        ClickLayout(0, 0.5f, 230, 40); // start
        game.WaitForLog("Scene loaded: IO_Garage", seconds: 30);
        Thread.Sleep(800);
        Shot("4-garage");

        for (int video = 1; video <= 2; video++)
        {
            // The button wakes once the garage has seen a loaded video (it looks every few
            // seconds): pressed before that, it does nothing, so it is pressed until one plays.
            int paid = 500 * video;
            Until(() =>
            {
                ClickLayout(1, 1, -180, -126); // watch a video
                Thread.Sleep(300);
                Shot($"5-video-{video}");
                return WaitForInt(game, "CashAmount", paid, seconds: 4, fail: false);
            }, $"a watched video paid {paid} coins in all", seconds: 40);
            Thread.Sleep(800);
            Shot($"6-reward-{video}");
            ClickLayout(0.5f, 0.5f, 0, -85); // the popup's OK
            Thread.Sleep(400);
            Shot($"7-garage-after-reward-{video}");
        }

        ClickLayout(1, 0.5f, -70, 30); // the next car: the cheapest one for sale
        Thread.Sleep(500);
        Shot("8-for-sale");
        ClickLayout(0.5f, 0, 0, 66);    // buy it with the thousand coins
        WaitForInt(game, "CashAmount", 0);
        Thread.Sleep(500);
        Shot("9-bought");

        ClickLayout(1, 0, -154, 66); // play
        game.WaitForLog("Scene loaded: IO_Main_Plane", seconds: 40);
        // No server answers: the arena goes on offline, with computer cars.
        game.WaitForLog("Connecting to the server failed.", seconds: 40);
        Thread.Sleep(1500);
        Shot("10-arena");

        // The arena's HUD keeps its size down to 1080 x 600 and shrinks in smaller windows: the
        // pause button top middle, Back under the overlay's middle.
        float hud = Math.Min(1f, Math.Min(w / 1080f, h / 600f));
        game.Click(w / 2, (int)(34 * hud));
        Thread.Sleep(400);
        Shot("11-pause");
        game.Click(w / 2, h / 2 + (int)(45 * hud));
        game.WaitForLog("Scene loaded: IO_Garage", times: 2, seconds: 40);
        Thread.Sleep(800);
        Shot("12-garage-again");

        Assert.DoesNotContain("[error]", game.LogText());
        Assert.False(game.HasExited, "the game ended on its own");
    }

    /// <summary>The integers of the game's preferences file (each change is saved at once).</summary>
    private static JsonElement Preferences(GameProcess game)
    {
        var file = Directory.GetFiles(Path.Combine(game.Folder, "data"), "preferences*.json", SearchOption.AllDirectories).Single();
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("ints").Clone();
    }

    private static bool WaitForInt(GameProcess game, string key, int value, double seconds = 20, bool fail = true)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                if (Preferences(game).TryGetProperty(key, out var v) && v.GetInt32() == value) return true;
            }
            catch (Exception e) when (e is IOException or JsonException or InvalidOperationException) { } // mid-rename, or not written yet
            if (clock.Elapsed.TotalSeconds >= seconds)
            {
                Assert.False(fail, $"{key} never became {value}");
                return false;
            }
            Thread.Sleep(100);
        }
    }

    private static void Until(Func<bool> attempt, string what, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!attempt())
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"never: {what}");
    }
}
