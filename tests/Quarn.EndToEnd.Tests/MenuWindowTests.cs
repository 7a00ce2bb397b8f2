/*
 * Runs the game as a separate process and judges it from outside, by its screenshots, log,
 * standard error and exit code. The picture tests let the game take its own screenshot, wait for
 * the log to report it, then examine the file with Png. The mouse test waits for each scene's log
 * line before the next click. Places and rectangles are fixed pixels of a 1280 x 720 window, with
 * y counted downwards. The tests at the end need no virtual screen, as they expect the game to
 * fail without a display.
 */
namespace Quarn.EndToEnd.Tests;

/// <summary>
/// The real game in a real window on a virtual screen: what the main menu shows, in English and
/// in Turkish, and the way from the menu to the garage, back, and out with exit code 0.
/// </summary>
[Collection(WindowCollection.Name)]
public class MenuWindowTests
{
    // Button centres in a 1280x720 window, from its top-left corner (the menu's own layout, flipped).
    private const int W = 1280, H = 720;
    /// <summary>
    /// y counts down from the top, so a button above the middle has its offset subtracted: 360 - 40
    /// = 320.
    /// </summary>
    private static readonly (int X, int Y) Start = (230, H / 2 - 40);
    private static readonly (int X, int Y) Exit = (230, H / 2 + 185);
    private static readonly (int X, int Y) GarageBack = (20 + 85, 12 + 27); // top-left, in the garage's top bar
    /// <summary>
    /// Follows Start, 25 pixels either side of its centre: y from 295 up to, but not including,
    /// 345.
    /// </summary>
    private static readonly (int X0, int Y0, int X1, int Y1) StartLabel = (70, Start.Y - 25, 390, Start.Y + 25);
    private static readonly (int X0, int Y0, int X1, int Y1) Title = (400, 50, 880, 210);

    private readonly VirtualScreen _screen;

    public MenuWindowTests(VirtualScreen screen) => _screen = screen;

    /// <summary>
    /// The shot's name is relative and the process works in its own folder, so the picture lands in
    /// game.Folder, where the tests load it.
    /// </summary>
    private GameProcess StartGame(string language, string shot) =>
        new(_screen.Display, "--lang", language, "--width", W.ToString(), "--height", H.ToString(),
            "--screenshot-after", "1.2", "--screenshot-file", shot);

    /// <summary>
    /// A null removes the variable from the game's environment. LC_ALL and LC_MESSAGES beat LANG,
    /// so a value inherited from the machine would hide the Turkish one.
    /// </summary>
    private static readonly Dictionary<string, string?> TurkishLocale = new()
    {
        ["LANG"] = "tr_TR.UTF-8", ["LC_ALL"] = null, ["LC_MESSAGES"] = null,
    };

    [WindowFact]
    public void The_menu_is_drawn_lit_and_labelled_and_the_game_ends_after_the_screenshot_it_was_asked_for()
    {
        using var game = StartGame("en", "menu.png");
        // The log line comes first: loaded earlier, the file could be missing or half written.
        game.WaitForLog("Screenshot written");
        var png = Png.Load(Path.Combine(game.Folder, "menu.png"));
        Assert.Equal((W, H), (png.Width, png.Height));

        // Not blank: a lit scene has many shades.
        var shades = new HashSet<int>();
        // Every fourth pixel each way gives 320 x 180 = 57,600 samples.
        for (int y = 0; y < H; y += 4)
            for (int x = 0; x < W; x += 4)
            {
                var p = png[x, y];
                // Keeps five bits of each channel, so tiny differences do not count as new shades:
                // a red of 200 and one of 207 both become 25.
                shades.Add((p.R >> 3) << 10 | (p.G >> 3) << 5 | (p.B >> 3));
            }
        Assert.True(shades.Count > 150, $"only {shades.Count} shades: the picture looks blank");

        var sky = png[W / 2, 4];
        // Blue must also lead red by more than 40, so a white or grey picture fails however bright
        // it is.
        Assert.True(sky.B > 150 && sky.B > sky.R + 40, $"no blue sky at the top: {sky}");
        Assert.True(png.Count(Title, p => p.R > 200 && p.G > 140 && p.B < 90) > 800, "the yellow title is missing");
        // Looks at x = 80, near the button's left end, because at the centre a letter of the label
        // could cover the background.
        var button = png[Start.X - 150, Start.Y];
        Assert.True(Math.Abs(button.R - 26) < 12 && Math.Abs(button.G - 33) < 12 && Math.Abs(button.B - 56) < 12, $"no dark button at the start button: {button}");
        Assert.True(png.Count(StartLabel, p => p.R > 200 && p.G > 200 && p.B > 200) > 80, "the start button has no light label");
        Assert.Contains("texts: QUARN | Start | Settings | Credits | Exit Game", game.LogText());
        // The screenshot asked for on the command line ends the game once it is written.
        Assert.Equal(0, game.WaitForExit());
    }

    [WindowFact]
    public void Start_back_and_exit_work_with_the_mouse()
    {
        using var game = new GameProcess(_screen.Display, "--lang", "en", "--width", W.ToString(), "--height", H.ToString());
        game.WaitForLog("First frame drawn");
        game.Click(Start.X, Start.Y);
        game.WaitForLog("Scene loaded: IO_Garage");
        game.Click(GarageBack.X, GarageBack.Y);
        // Twice, because the menu's load at the start has already logged this line: waiting for
        // one would return at once, and the next click could still land in the garage.
        game.WaitForLog("Scene loaded: IO_MainMenu", times: 2);
        game.Click(Exit.X, Exit.Y);
        Assert.Equal(0, game.WaitForExit());
        var log = game.LogText();
        Assert.Contains("Quit requested.", log);
        Assert.Contains("Window closed.", log);
    }

    [WindowFact]
    public void A_turkish_locale_changes_the_button_labels_and_nothing_else_of_the_title()
    {
        // Both games run side by side, each with its own folder and log, so it does not matter
        // which one finishes first.
        using var en = StartGame("en", "en.png");
        // No --lang: the system locale decides. A separate profile keeps its own preferences file.
        using var tr = new GameProcess(_screen.Display,
            new[] { "--profile", "second player", "--screenshot-after", "1.2", "--screenshot-file", "tr.png" }, TurkishLocale);
        en.WaitForLog("Screenshot written");
        tr.WaitForLog("Screenshot written");
        var a = Png.Load(Path.Combine(en.Folder, "en.png"));
        var b = Png.Load(Path.Combine(tr.Folder, "tr.png"));

        // The same threshold serves both rectangles, but the limits pull apart: the label must
        // differ in more than 150 pixels, the title in fewer than 200.
        int labelDiff = Png.Differing(a, b, StartLabel, 90);
        int titleDiff = Png.Differing(a, b, Title, 90);
        Assert.True(labelDiff > 150, $"the start labels look alike ({labelDiff} pixels differ)");
        Assert.True(titleDiff < 200, $"the titles differ ({titleDiff} pixels)");
        Assert.Contains("texts: QUARN | Başla | Ayarlar | Hakkında | Oyundan Çık", tr.LogText());
        Assert.DoesNotContain("built-in font", tr.LogText());
        // The profile loses its space in the file name.
        Assert.Contains("preferences-secondplayer.json", tr.LogText());
    }

    [WindowFact]
    public void A_scene_that_is_not_in_the_build_list_is_refused_with_the_list_and_a_failure_code()
    {
        // An unknown scene must end the game, not fall back to the menu.
        using var game = new GameProcess(_screen.Display, "--scene", "NoSuchScene");
        Assert.Equal(2, game.WaitForExit(30));
        Assert.Contains("No scene 'NoSuchScene' in the build list (IO_MainMenu, IO_Garage, IO_Main_Plane", game.LogText());
    }

}

/// <summary>
/// Plain facts outside the window collection: they take no VirtualScreen and so can run where there
/// is none.
/// </summary>
public class NoDisplayTests
{
    [Fact]
    public void Without_a_display_the_game_exits_at_once_with_a_clear_message_and_a_failure_code()
    {
        // A null display makes GameProcess remove DISPLAY, so a screen of the machine running the
        // tests is not picked up.
        using var game = new GameProcess(display: null);
        // WaitForExit also drains the redirected output, so StdErr is complete when it is read
        // below.
        int code = game.WaitForExit(30);
        Assert.NotEqual(0, code);
        Assert.Contains("No display found", game.StdErr);
    }

    /// <summary>
    /// The display number lies between 900 and 989 and depends on the process id: 12345 gives :915.
    /// DISPLAY is set this time, so the game gets as far as trying to open it.
    /// </summary>
    [Fact]
    public void A_display_that_cannot_be_opened_is_reported_with_a_failure_code_not_a_crash()
    {
        // A display number nothing listens on.
        using var game = new GameProcess(":" + (900 + Environment.ProcessId % 90));
        int code = game.WaitForExit(30);
        Assert.Equal(2, code);
        Assert.Contains("cannot be opened", game.StdErr);
    }
}
