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

    [WindowFact]
    public void A_first_session_from_the_menu_through_the_garage_into_the_arena_and_back() => Journey("en", 1280, 720);

    [WindowFact]
    public void The_same_session_in_turkish_in_a_small_window() => Journey("tr", 640, 360);

    private void Journey(string language, int w, int h)
    {
        var shots = Path.Combine(AppContext.BaseDirectory, "journey");
        Directory.CreateDirectory(shots);
        var env = new Dictionary<string, string?>(language == "tr" ? Turkish : new()) { ["QUARN_ADS"] = "fetch=0.3,video=1,endcard=0.3" };
        using var game = new GameProcess(_screen.Display, new[] { "--width", w.ToString(), "--height", h.ToString(), "--server", "127.0.0.1:1" }, env);
        game.WaitForLog("First frame drawn");
        game.Focus();
        // The settings store asks for a window of its own size at start; the player's window is the one under test.
        game.Resize(w, h);
        Thread.Sleep(500);
        float k = Math.Min(w / 1280f, h / 720f); // the menus scale with the window
        void Shot(string name) => _screen.Capture(game.Geometry(), Path.Combine(shots, $"{language}-{w}x{h}-{name}.png"));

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
        game.Press("Escape");

        WaitForInt(game, "MusicPref", 0, seconds: 5);
        WaitForInt(game, "ControlsPref", 2, seconds: 5);

        // The garage, with the mouse.
        game.Click((int)(230 * k), (int)(h / 2f - 40 * k));
        game.WaitForLog("Scene loaded: IO_Garage");
        Thread.Sleep(800);
        Shot("4-garage");

        for (int video = 1; video <= 2; video++)
        {
            // The garage looks for a loaded video every few seconds and then offers it.
            Thread.Sleep(4000);
            game.Click(w - 180, 126); // watch a video
            Thread.Sleep(500);
            Shot($"5-video-{video}");
            WaitForInt(game, "CashAmount", 500 * video);
            Thread.Sleep(800);
            Shot($"6-reward-{video}");
            game.Click(w / 2, h / 2 + 85); // OK
            Thread.Sleep(400);
        }

        game.Click(w - 70, h / 2 - 30); // the next car: the cheapest one for sale
        Thread.Sleep(500);
        game.Click(w / 2, h - 66);      // buy it with the thousand coins
        Thread.Sleep(500);
        Shot("7-bought");
        WaitForInt(game, "CashAmount", 0, seconds: 5);

        game.Click(w - 154, h - 66); // play
        game.WaitForLog("Scene loaded: IO_Main_Plane", seconds: 30);
        Thread.Sleep(4000); // no server answers: the arena goes offline with computer cars
        Shot("8-arena");

        game.Click(w / 2, 34); // pause
        Thread.Sleep(400);
        Shot("9-pause");
        game.Click(w / 2, h / 2 + 45); // back
        game.WaitForLog("Scene loaded: IO_Garage", times: 2, seconds: 30);
        Thread.Sleep(800);
        Shot("10-garage-again");

        var log = game.LogText();
        Assert.DoesNotContain("[error]", log);
    }

    /// <summary>The integers of the game's preferences file (each change is saved at once).</summary>
    private static JsonElement Preferences(GameProcess game)
    {
        var file = Directory.GetFiles(Path.Combine(game.Folder, "data"), "preferences*.json", SearchOption.AllDirectories).Single();
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("ints").Clone();
    }

    private static void WaitForInt(GameProcess game, string key, int value, double seconds = 20)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                if (Preferences(game).TryGetProperty(key, out var v) && v.GetInt32() == value) return;
            }
            catch (Exception e) when (e is IOException or JsonException) { } // caught mid-rename: look again
            Assert.True(sw.Elapsed.TotalSeconds < seconds, $"{key} never became {value}");
            Thread.Sleep(100);
        }
    }
}
