using System.Net;
using System.Net.Sockets;

namespace Quarn.EndToEnd.Tests;

/// <summary>
/// The arena HUD in a real window, in English at 1280x720 and in Turkish in a window the player
/// has made 800x600 (the game opens every 4:3 window at 1024x768): offline (no
/// server listens on the port given), the player types a nickname and a chat line, and the
/// screenshot taken once the leaderboard has refreshed shows the leaderboard, the counters, the
/// connection badge and the chat in the player's language. The ads' overlays are shown by the
/// ads setting's demo word. The screenshots are kept beside the test's build, under "screenshots".
/// </summary>
[Collection(WindowCollection.Name)]
public class ArenaHudWindowTests
{
    private readonly VirtualScreen _screen;

    public ArenaHudWindowTests(VirtualScreen screen) => _screen = screen;

    private static int ClosedPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private static string Keep(GameProcess game, string file)
    {
        var from = Path.Combine(game.Folder, file);
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        File.Copy(from, Path.Combine(dir, file), overwrite: true);
        return from;
    }

    /// <summary>The texts the window drew in its last screenshot, as its log line lists them.</summary>
    private static string ShotTexts(GameProcess game)
    {
        var line = game.LogText().Split('\n').Last(l => l.Contains("Screenshot written"));
        return line[(line.IndexOf("texts: ", StringComparison.Ordinal) + 7)..];
    }

    /// <summary>The name panel saves the nickname at once: the preferences file says when it has been taken.</summary>
    private static void WaitForSavedName(GameProcess game, string name)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 15)
        {
            foreach (var f in Directory.Exists(game.Folder) ? Directory.GetFiles(game.Folder, "*.json", SearchOption.AllDirectories) : Array.Empty<string>())
            {
                try { if (File.ReadAllText(f).Contains(name)) return; }
                catch (IOException) { }
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"The nickname {name} was not saved.\n{game.LogText()}");
    }

    [WindowFact]
    public void English_arena_hud_at_1280x720() =>
        ArenaHud("en", 1280, 720, "Leaderboard", "Connected", "Torque : ", "Send Message");

    [WindowFact]
    public void Turkish_arena_hud_at_800x600() =>
        ArenaHud("tr", 800, 600, "Skor Tablosu", "Bağlandı", "Tork : ", "Mesaj Gönder");

    private void ArenaHud(string lang, int w, int h, string title, string connected, string power, string send)
    {
        string shot = $"arena_{lang}_{w}x{h}.png";
        using var game = new GameProcess(_screen.Display,
            new[] { "--scene", "IO_Main_Plane", "--lang", lang, "--width", "1280", "--height", "720",
                "--server", $"127.0.0.1:{ClosedPort()}", "--screenshot-after", "16", "--screenshot-file", shot },
            new Dictionary<string, string?> { ["QUARN_ADS"] = "off" });
        game.WaitForLog("Joined Room", seconds: 30);
        game.Focus();
        if ((w, h) != (1280, 720))
        {
            game.Resize(w, h);
            Thread.Sleep(500); // a few frames for the HUD to lay itself out again
        }
        // The nickname input sits in the middle of the window, the chat input at the bottom left
        // above the driving controls (positions from the window's top-left corner).
        game.Click(w / 2, h / 2 - 40 - 75 + 48);
        game.Type("Racer");
        game.Press("Return");
        WaitForSavedName(game, "Racer");
        game.Click(16 + 8 + 135, h - (296 + 8 + 18));
        game.Type("hello arena");
        game.Press("Return");
        game.WaitForLog("Screenshot written", seconds: 40);

        var texts = ShotTexts(game);
        // The player's row shows the name and a score (a bump from a computer car may already have raised it).
        foreach (var expected in new[] { title, "Racer :  ", connected, power, send, "Racer: hello arena", "Ping: 0" })
            Assert.True(texts.Contains(expected), $"\"{expected}\" is not on the screen: {texts}");
        // Seven computer cars and the player: every row of the board is taken.
        Assert.DoesNotContain("| ... |", texts);

        var png = Png.Load(Keep(game, shot));
        Assert.Equal((w, h), (png.Width, png.Height));
        // The yellow leaderboard title at the top right, the green badge text at the top.
        Assert.True(png.Count((w - 290, 16, w - 16, 56), p => p.R > 200 && p.G > 150 && p.B < 100) > 60, "no yellow title at the top right");
        Assert.True(png.Count((230, 10, w - 280, 60), p => p.G > 200 && p.R < 100 && p.B < 100) > 40, "no green connection label at the top");
        // The chat window is a dark panel above the driving controls.
        var chat = png[16 + 400, h - 296 - 60];
        Assert.True(chat.R < 120 && chat.G < 120 && chat.B < 150, $"no dark chat panel: {chat}");
    }

    [WindowFact]
    public void The_interstitial_and_the_rewarded_video_cover_the_window_with_a_close_control()
    {
        foreach (var (lang, w, h, setting, expected) in new[]
        {
            ("tr", 1280, 720, "first=0,demo=interstitial", new[] { "Sponsorlu", "Kapat" }),
            ("en", 800, 600, "fetch=0,video=30,demo=rewarded", new[] { "Sponsored", "Close", "Reward in 2" }),
        })
        {
            string shot = $"ad_{lang}_{w}x{h}.png";
            using var game = new GameProcess(_screen.Display,
                new[] { "--lang", lang, "--width", "1280", "--height", "720", "--screenshot-after", "4", "--screenshot-file", shot },
                new Dictionary<string, string?> { ["QUARN_ADS"] = setting });
            if ((w, h) != (1280, 720))
            {
                game.WaitForLog("First frame drawn", seconds: 30);
                game.Resize(w, h);
            }
            game.WaitForLog("Screenshot written", seconds: 30);
            var texts = ShotTexts(game);
            foreach (var e in expected) Assert.True(texts.Contains(e), $"\"{e}\" is not on the screen: {texts}");
            var png = Png.Load(Keep(game, shot));
            // The dim layer covers the corners of the window; the card in the middle has a car in its colour.
            foreach (var (x, y) in new[] { (5, 5), (w - 5, h - 5) })
            {
                var p = png[x, y];
                Assert.True(p.R < 60 && p.G < 60 && p.B < 70, $"the corner {x},{y} is not dimmed: {p}");
            }
        }
    }
}
