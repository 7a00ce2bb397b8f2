using System.Net;
using System.Net.Sockets;

namespace Quarn.EndToEnd.Tests;

/// <summary>
/// The arena HUD in a real window, in English at 1280x720 and in Turkish in a window the player
/// has made 800x600 (the game itself asks for 1024x768 in a 4:3 window, so the test resizes it
/// once the game has set its own size): offline (no server listens on the port given), the
/// player types a nickname and a chat line, and screenshots taken when the test asks for them
/// show the leaderboard, the counters, the connection badge and the chat in the player's
/// language. The ads' overlays are shown by the ads setting's demo word. The screenshots are kept
/// beside the test's build, under "screenshots".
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

    /// <summary>The game takes a picture each time this file appears in its folder.</summary>
    private const string ShotTrigger = "shoot.now";

    private static string[] GameArgs(string lang, string shot, params string[] more) =>
        new[] { "--lang", lang, "--width", "1280", "--height", "720", "--screenshot-when", ShotTrigger, "--screenshot-file", shot }
            .Concat(more).ToArray();

    /// <summary>Asks the game for a picture and returns the texts it drew in it, as its log line lists them.</summary>
    private static string Shoot(GameProcess game)
    {
        int before = Count(game.LogText(), "Screenshot written");
        File.WriteAllText(Path.Combine(game.Folder, ShotTrigger), "");
        game.WaitForLog("Screenshot written", times: before + 1, seconds: 40);
        var line = game.LogText().Split('\n').Last(l => l.Contains("Screenshot written"));
        return line[(line.IndexOf("texts: ", StringComparison.Ordinal) + 7)..];
    }

    private static int Count(string text, string what) => text.Split(what).Length - 1;

    /// <summary>
    /// Makes the window <paramref name="w"/> x <paramref name="h"/> the way a player would, once the
    /// game has applied the size it asks for itself, and waits until its frames are drawn at it.
    /// </summary>
    private static void SizeWindow(GameProcess game, int w, int h)
    {
        // The settings ask for their size when they are first used (before the window opens in the
        // menu, after joining in the arena); the window applies it at the start of the next frame,
        // so once a picture has been drawn since, the game's own size is in place.
        game.WaitForLog("Initialized SettingsManager", seconds: 40);
        Shoot(game);
        if ((w, h) == (1280, 720)) return;
        game.Resize(w, h);
        game.WaitForLog($"Window size: {w}x{h}.", seconds: 30);
    }

    /// <summary>The name panel saves the nickname at once: the preferences file says when it has been taken.</summary>
    private static bool WaitForSavedName(GameProcess game, string name, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            foreach (var f in Directory.Exists(game.Folder) ? Directory.GetFiles(game.Folder, "*.json", SearchOption.AllDirectories) : Array.Empty<string>())
            {
                try { if (File.ReadAllText(f).Contains(name)) return true; }
                catch (IOException) { }
            }
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Pixels per HUD layout unit: the HUD shrinks in a window smaller than 1080 x 600.</summary>
    private static float HudScale(int w, int h) => MathF.Min(1f, MathF.Min(w / 1080f, h / 600f));

    /// <summary>
    /// How far above the window's middle the nickname input's centre is, in layout units: the panel
    /// sits 130 above the middle, or lower to keep under the connection badge (in a window under
    /// 634 units high), and the input 27 above the panel's centre.
    /// </summary>
    private static float NameInputAbove(float unitsHigh) => MathF.Min(130, unitsHigh / 2 - 187) + 27;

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
            GameArgs(lang, shot, "--scene", "IO_Main_Plane", "--server", $"127.0.0.1:{ClosedPort()}"),
            new Dictionary<string, string?> { ["QUARN_ADS"] = "off" });
        game.WaitForLog("Joined Room", seconds: 40);
        SizeWindow(game, w, h);
        game.Focus();
        float k = HudScale(w, h);
        int Px(float units) => (int)MathF.Round(units * k);
        // The nickname input sits above the middle of the window, the chat input at the bottom left
        // above the driving controls (positions from the window's top-left corner, in layout units).
        // A busy machine may lose a click: the name is typed again until the game has taken it.
        for (int attempt = 1; ; attempt++)
        {
            if (game.HasExited) throw new InvalidOperationException($"The game ended.\n{game.LogText()}\n{game.StdErr}");
            game.Click(w / 2, h / 2 - Px(NameInputAbove(h / k)));
            game.Type("Racer");
            game.Press("Return");
            if (WaitForSavedName(game, "Racer", seconds: 5)) break;
            if (attempt == 3) throw new TimeoutException($"The nickname was not taken.\n{game.LogText()}");
        }

        // The chat line, and the name on the leaderboard after its next refresh (every 2 s): the
        // line is typed again if a lost click kept it out of the chat input.
        string[] expected = { title, "Racer :  ", connected, power, send, "Racer: hello arena", "Ping: 0" };
        string texts = "";
        for (int attempt = 1; attempt <= 3 && !expected.All(texts.Contains); attempt++)
        {
            game.Click(Px(16 + 8 + 135), h - Px(296 + 8 + 18));
            game.Type("hello arena");
            game.Press("Return");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            do texts = Shoot(game);
            while (!expected.All(texts.Contains) && clock.Elapsed.TotalSeconds < 8);
        }
        // The player's row shows the name and a score (a bump from a computer car may already have raised it).
        foreach (var e in expected)
            Assert.True(texts.Contains(e), $"\"{e}\" is not on the screen: {texts}");
        // Seven computer cars and the player: every row of the board is taken.
        Assert.DoesNotContain("| ... |", texts);

        var png = Png.Load(Keep(game, shot));
        Assert.Equal((w, h), (png.Width, png.Height));
        // The yellow leaderboard title at the top right, the green badge text at the top below the pause button.
        Assert.True(png.Count((w - Px(290), Px(16), w - Px(16), Px(56)), p => p.R > 200 && p.G > 150 && p.B < 100) > 60 * k * k, "no yellow title at the top right");
        Assert.True(png.Count((Px(230), Px(62), w - Px(280), Px(110)), p => p.G > 200 && p.R < 100 && p.B < 100) > 40 * k * k, "no green connection label at the top");
        // The chat window is a dark panel above the driving controls.
        var chat = png[Px(16 + 400), h - Px(296 + 60)];
        Assert.True(chat.R < 120 && chat.G < 120 && chat.B < 150, $"no dark chat panel: {chat}");
    }

    [WindowFact]
    public void The_interstitial_and_the_rewarded_video_cover_the_window_with_a_close_control()
    {
        foreach (var (lang, w, h, setting, covering, expected) in new[]
        {
            ("tr", 1280, 720, "first=0,demo=interstitial", "the interstitial", new[] { "Sponsorlu", "Kapat" }),
            ("en", 800, 600, "fetch=0,video=25,demo=rewarded", "the rewarded video", new[] { "Sponsored", "Close", "Reward in 2" }),
        })
        {
            string shot = $"ad_{lang}_{w}x{h}.png";
            using var game = new GameProcess(_screen.Display, GameArgs(lang, shot), new Dictionary<string, string?> { ["QUARN_ADS"] = setting });
            SizeWindow(game, w, h);
            game.WaitForLog($"Ads: {covering} covers the window.", seconds: 30);
            var texts = Shoot(game);
            foreach (var e in expected) Assert.True(texts.Contains(e), $"\"{e}\" is not on the screen: {texts}");
            var png = Png.Load(Keep(game, shot));
            Assert.Equal((w, h), (png.Width, png.Height));
            // The dim layer covers the corners of the window; the card in the middle has a car in its colour.
            foreach (var (x, y) in new[] { (5, 5), (w - 5, h - 5) })
            {
                var p = png[x, y];
                Assert.True(p.R < 60 && p.G < 60 && p.B < 70, $"the corner {x},{y} is not dimmed: {p}");
            }
        }
    }
}
