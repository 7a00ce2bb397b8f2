/*
 * Drives the ads SDK through a headless app, frame by frame, and compares what its listeners hear
 * with what a player would have seen. Most report sequences are rows of Sequences, which Run plays
 * as a small script and turns into one line of text. The other tests reach what a script cannot
 * show: log lines, listener replacement, key blocking, the overlay's texts and layout, and the
 * parsing of the setting. Reports arrive during frames, so a test has to step the app after an
 * operation before it looks for the result.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.UI;
using Quarn.Services.Ads;

namespace Quarn.Services.Tests;

public class AdsSdkTests
{
    /// <summary>
    /// With 5 s of video and 2 s of end card, a wait of 4.5 s stops short of the reward, 5.5 s
    /// lands on the end card, and 7.5 s outlasts both.
    /// </summary>
    private static readonly AdsSettings Timed = AdsSettings.Instant with { RewardedVideoSeconds = 5, EndCardSeconds = 2 };

    /// <summary>
    /// Runs a script of SDK operations, one word each: start, start:ID, fetch, showR, showI, suite,
    /// close, tick (one frame of 0.1 s), wait:S (S seconds of frames), R? and I? (availability).
    /// Returns what happened: "." before each frame (".." before a wait), "R:state" and "I:state" per report as the listener
    /// heard it, "R=yes/no" and "I=yes/no" per question.
    /// </summary>
    private static string Run(AdsSettings settings, string script)
    {
        using var t = new AdsApp(settings);
        var heard = new List<string>();
        // Both listeners are in place before the first word of the script runs, so reports from
        // the first frame are heard too. They share one list with the frame marks and the answers,
        // which is what makes the order between them testable.
        t.Sdk.SetRewardedDisplayListener((state, _) => heard.Add("R:" + state));
        t.Sdk.SetInterstitialDisplayListener((state, _) => heard.Add("I:" + state));
        foreach (var op in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (op)
            {
                case "start": t.Sdk.Start(AdsApp.GoodId, 0); break;
                case var s when s.StartsWith("start:"): t.Sdk.Start(s[6..], 0); break;
                case "fetch": t.Sdk.FetchRewarded(); break;
                case "showR": t.Sdk.ShowRewarded(); break;
                case "showI": t.Sdk.ShowInterstitial(); break;
                case "suite": t.Sdk.ShowMediationTestSuite(); break;
                case "close": t.Sdk.Close(); break;
                // The mark goes in before the frame runs, so whatever that frame reports stands to
                // its right. In ". I:available" the report came during the tick.
                case "tick": heard.Add("."); t.Frames(1); break;
                case var s when s.StartsWith("wait:"):
                    heard.Add("..");
                    // At ten frames a second, wait:4.5 becomes 45 frames. Rounding keeps a product
                    // slightly below a whole number from losing a frame in the cast, and the
                    // invariant culture keeps the point a decimal separator on any machine.
                    t.Frames((int)Math.Round(float.Parse(s[5..], System.Globalization.CultureInfo.InvariantCulture) * 10));
                    break;
                case "R?": heard.Add("R=" + (t.Sdk.IsRewardedAvailable() ? "yes" : "no")); break;
                case "I?": heard.Add("I=" + (t.Sdk.IsInterstitialAvailable() ? "yes" : "no")); break;
                // A misspelt word fails the test here; skipped, it would leave a script that
                // checks less than it seems to.
                default: throw new ArgumentException(op);
            }
        }
        return string.Join(' ', heard);
    }

    /// <summary>
    /// Each row holds a name, the settings, the script and the expected line. In the row "fetch,
    /// available, closed before the end", R? straight after fetch answers no, and the first tick
    /// loads the video and reports the interstitial. After showR the video is no longer available;
    /// 4.5 s of its 5 s pass, and the close is reported as incomplete in the tick after it. A
    /// report that moves to another frame therefore breaks a row even when its text is right.
    /// </summary>
    public static TheoryData<string, AdsSettings, string, string> Sequences => new()
    {
        { "before start nothing is available", AdsSettings.Instant,
            "fetch tick R? I? showR showI tick", ". R=no I=no . I:failed" },
        { "bad publisher id: nothing ever", AdsSettings.Instant,
            "start:0123456789ABCDEF0123456789ABCDEF fetch wait:3 R? I? showI tick", ".. R=no I=no . I:failed" },
        { "short publisher id: nothing ever", AdsSettings.Instant, "start:abc fetch tick R? I?", ". R=no I=no" },
        { "switched off: nothing ever", AdsSettings.Instant with { Enabled = false },
            "start fetch wait:3 R? I?", ".. R=no I=no" },
        { "fetch, available, closed before the end", Timed,
            "start fetch R? tick R? showR R? wait:4.5 close tick",
            "R=no . I:available R=yes R=no .. . R:incentivized_result_incomplete" },
        { "watched to the end, the end card closes by itself", Timed,
            "start fetch tick showR wait:6.5 wait:1", ". I:available .. .. R:incentivized_result_complete" },
        { "watched to the end, closed on the end card", Timed,
            "start fetch tick showR wait:5.5 close tick", ". I:available .. . R:incentivized_result_complete" },
        { "rewarded video waits for its load", AdsSettings.Instant with { RewardedLoadSeconds = 2 },
            "start fetch wait:1.9 R? wait:0.2 R?", ".. I:available R=no .. R=yes" },
        { "a second show of one video does nothing", AdsSettings.Instant,
            "start fetch tick showR showR tick tick", ". I:available . R:incentivized_result_complete ." },
        { "interstitial show then hide, reported on the frame", AdsSettings.Instant,
            "start tick I? showI I? tick close tick", ". I:available I=yes I=no . I:show . I:hide I:available" },
        { "interstitials come after their waits", AdsSettings.Instant with { InterstitialFirstSeconds = 3, InterstitialAgainSeconds = 5 },
            "start wait:2.9 I? wait:0.2 I? showI tick close wait:4.9 I? wait:0.2 I?",
            ".. I=no .. I:available I=yes . I:show .. I:hide I=no .. I:available I=yes" },
        { "no interstitial over a rewarded video", AdsSettings.Instant,
            "start fetch tick showR showI tick", ". I:available . I:failed R:incentivized_result_complete" },
        { "the test suite opens before start and reports nothing", AdsSettings.Instant, "suite tick close tick", ". ." },
        { "a second start changes nothing", AdsSettings.Instant, "start start:bad tick I?", ". I:available I=yes" },
        { "the demo setting starts the SDK and shows one interstitial", AdsSettings.Instant with { Demo = AdKind.Interstitial },
            "tick tick close tick tick", ". I:available . I:show . I:hide I:available ." },
        { "the demo setting does nothing when ads are off", AdsSettings.Instant with { Demo = AdKind.Rewarded, Enabled = false },
            "tick tick R? I?", ". . R=no I=no" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Operation_sequences_report_what_the_player_saw(string because, AdsSettings settings, string script, string expected)
    {
        // The name is there to identify the row in the test output; the discard marks it as unused
        // on purpose.
        _ = because;
        Assert.Equal(expected, Run(settings, script));
    }

    [Fact]
    public void A_bad_publisher_id_is_one_error_line_and_a_second_start_a_warning()
    {
        using var t = new AdsApp(AdsSettings.Instant);
        t.Sdk.Start("not-an-id", 0);
        // The valid id comes too late: the rejected start already counts as the start, so this
        // call earns a warning and the SDK still does not serve.
        t.Sdk.Start(AdsApp.GoodId, 0);
        t.Frames(3);
        Assert.Single(t.App.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(t.App.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("already started"));
        Assert.False(t.Sdk.IsServing);
    }

    [Fact]
    public void A_new_listener_replaces_the_old_one()
    {
        // With no wait before the next interstitial, the frame after Close would report
        // "available" again and add a third entry to the second list. Sixty seconds keeps that
        // report out of the test.
        using var t = new AdsApp(AdsSettings.Instant with { InterstitialAgainSeconds = 60 });
        var first = new List<string>();
        var second = new List<string>();
        t.Sdk.SetInterstitialDisplayListener((s, _) => first.Add(s));
        t.Sdk.Start(AdsApp.GoodId, 0);
        // This frame delivers "available" while the first listener is still set; the replacement
        // below gets what comes later.
        t.Frames(1);
        t.Sdk.SetInterstitialDisplayListener((s, _) => second.Add(s));
        t.Sdk.ShowInterstitial();
        t.Frames(1);
        t.Sdk.SetRewardedDisplayListener((s, _) => first.Add(s));
        // Clearing the rewarded listener with null must leave the interstitial one alone, which
        // the "hide" heard by the second list shows.
        t.Sdk.SetRewardedDisplayListener(null);
        t.Sdk.Close();
        t.Frames(1);
        Assert.Equal(new[] { "available" }, first);
        Assert.Equal(new[] { "show", "hide" }, second);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_later_reports_still_arrive()
    {
        using var t = new AdsApp(AdsSettings.Instant);
        int calls = 0;
        // The count rises before the throw, so it tells that the listener was reached. Two calls,
        // for "available" and "show", and two log lines mean that the first exception neither
        // removed the listener nor stopped the frame.
        t.Sdk.SetInterstitialDisplayListener((_, _) => { calls++; throw new InvalidOperationException("boom"); });
        t.Sdk.Start(AdsApp.GoodId, 0);
        t.Frames(1);
        t.Sdk.ShowInterstitial();
        t.Frames(1);
        Assert.Equal(2, calls);
        Assert.Equal(2, t.App.Log.Count("a display listener threw"));
    }

    /// <summary>Counts frames and the driving and Escape keys it sees, as a car or a screen would.</summary>
    private sealed class KeyWatcher : Component
    {
        /// <summary>
        /// Frames shows that the game is still updated. UpHeld grows on each frame that sees the
        /// key down, while EscapePressed counts fresh presses.
        /// </summary>
        public int Frames, UpHeld, EscapePressed;
        protected override void Update()
        {
            Frames++;
            if (App.Input.GetKey(Key.Up)) UpHeld++;
            if (App.Input.GetKeyDown(Key.Escape)) EscapePressed++;
        }
    }

    [Fact]
    public void While_an_ad_covers_the_window_the_game_runs_but_hears_no_keys()
    {
        // The build callback fills this in while AdsApp's constructor loads the scene, so it is
        // set before the first frame.
        KeyWatcher watcher = null!;
        using var t = new AdsApp(AdsSettings.Instant, s => watcher = new GameObject("Watcher", s).AddComponent<KeyWatcher>());
        t.Sdk.Start(AdsApp.GoodId, 0);
        t.Frames(1);
        t.App.Input.SetKey(Key.Up, true);
        t.Frames(2);
        Assert.Equal(2, watcher.UpHeld);

        t.Sdk.ShowInterstitial();
        t.App.Input.GamepadStick = new Vector2(1, 1);
        // The Up key is still down from before the ad. Five more frames with UpHeld still at 2
        // therefore show that a held key is cut off as well as a new one.
        int framesBefore = watcher.Frames;
        t.Frames(5);
        Assert.Equal(framesBefore + 5, watcher.Frames);
        Assert.Equal(2, watcher.UpHeld);
        Assert.Equal(Vector2.Zero, t.App.Input.GamepadStick);

        // Escape closes the ad and does not reach the screen beneath; the arrow held all along
        // stays away from the car until it is let go and pressed again.
        t.App.Input.SetKey(Key.Escape, true);
        t.Frames(1);
        Assert.Equal(AdKind.None, t.Sdk.Covering);
        // Setting keys that are already down, as a keyboard's auto-repeat does, must not count as
        // a new press once the ad is gone.
        t.App.Input.SetKey(Key.Up, true);
        t.App.Input.SetKey(Key.Escape, true);
        t.Frames(2);
        Assert.Equal(0, watcher.EscapePressed);
        Assert.Equal(2, watcher.UpHeld);
        // The release ends the blocking of this key, so the press after it is heard and the count
        // goes from 2 to 3.
        t.App.Input.SetKey(Key.Up, false);
        t.App.Input.SetKey(Key.Up, true);
        t.Frames(1);
        Assert.Equal(3, watcher.UpHeld);
    }

    /// <summary>
    /// The ad overlay is told from the game's own UI by its canvas order of 10,000. A Text without
    /// a Canvas above it would throw here. The query is lazy, so it sees the texts present when it
    /// is enumerated.
    /// </summary>
    private static IEnumerable<Text> OverlayTexts(App app) =>
        app.Scenes.FindObjectsOfType<Text>().Where(x => x.GetComponentInParent<Canvas>()!.SortOrder == 10_000);

    [Fact]
    public void The_rewarded_video_counts_down_in_the_players_language_and_its_close_control_works_by_click()
    {
        using var t = new AdsApp(Timed);
        // Two keys are translated and the rest fall back to English, so the overlay always gets a
        // text for the keys it asks for.
        t.Sdk.Translate = key => key == AdsTexts.RewardIn ? "Ödül" : key == AdsTexts.Close ? "Kapat" : AdsTexts.English(key);
        t.Sdk.SetHouseAds(new[] { new HouseAd("Tiger", new Quarn.Engine.Rendering.Color(0.2f, 0.5f, 0.9f), new[] { new HouseAdStat("Speed", 0.7f) }) });
        string? result = null;
        t.Sdk.SetRewardedDisplayListener((s, _) => result = s);
        t.Sdk.Start(AdsApp.GoodId, 0);
        t.Sdk.FetchRewarded();
        t.Frames(1);
        t.Sdk.ShowRewarded();
        t.Frames(1);
        var texts = OverlayTexts(t.App).Select(x => x.Content).ToList();
        // The countdown rounds up: 4.9 s left after one frame shows 5, and about 3.4 s left after
        // fifteen more shows 4, where rounding to the nearest would show 3.
        Assert.Contains("Ödül 5", texts);
        Assert.Contains("Tiger", texts);
        Assert.Contains("Kapat", texts);
        t.Frames(15);
        Assert.Contains("Ödül 4", OverlayTexts(t.App).Select(x => x.Content));

        var close = t.App.Scenes.FindObjectsOfType<Button>().Single(b => b.Name == "Close");
        t.App.Input.PointerPosition = close.Rect.Center;
        // Press and release are given separate frames so that the button can see both halves of
        // the click.
        t.App.Input.SetMouseButton(0, true);
        t.Frames(1);
        t.App.Input.SetMouseButton(0, false);
        t.Frames(2);
        // The click lands less than 2 s into a 5 s video, so the result is incomplete, and the
        // overlay's texts must be gone with it.
        Assert.Equal(AdStates.IncentivizedIncomplete, result);
        Assert.Empty(OverlayTexts(t.App));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_card_and_its_close_control_fit_the_window(int width, int height)
    {
        using var t = new AdsApp(Timed);
        t.App.Screen.Width = width;
        t.App.Screen.Height = height;
        t.Sdk.Start(AdsApp.GoodId, 0);
        t.Sdk.FetchRewarded();
        t.Frames(1);
        t.Sdk.ShowRewarded();
        // Ten frames are one second, well inside the 5 s video, so the card is still open when it
        // is measured.
        t.Frames(10);
        var screen = new ScreenRect(0, 0, width, height);
        foreach (var w in t.App.Scenes.FindObjectsOfType<Widget>())
        {
            var r = w.Rect;
            // The right and bottom edges may overshoot by half a unit for rounding, so 800.5
            // passes in a window 800 wide; the left and top edges get no such slack.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{w.Name} at {r} leaves {screen}");
        }
    }

    [Fact]
    public void The_test_suite_lists_the_state_and_the_last_events()
    {
        using var t = new AdsApp(AdsSettings.Instant);
        t.Sdk.Start(AdsApp.GoodId, 0);
        t.Sdk.FetchRewarded();
        t.Frames(2);
        t.Sdk.ShowMediationTestSuite();
        t.Frames(1);
        // The rows mix current state with past reports: "Interstitial: ready" is state, while the
        // indented "  interstitial: available" is an entry from the list of events.
        var rows = OverlayTexts(t.App).Select(x => x.Content).ToList();
        Assert.Contains("Started: yes", rows);
        Assert.Contains("Publisher id: " + AdsApp.GoodId, rows);
        Assert.Contains("Rewarded video: loaded", rows);
        Assert.Contains("Interstitial: ready", rows);
        Assert.Contains("  interstitial: available", rows);
        Assert.Equal(AdKind.TestSuite, t.Sdk.Covering);
    }

    /// <summary>
    /// The defaults are 2 s and 20 s, and a missing value gives them without a warning. Case and
    /// spaces do not matter, and fetch=1.5 replaces the zero that "instant" set before it. In the
    /// last row all four entries are bad: each costs one warning, the defaults stay and ads remain
    /// on.
    /// </summary>
    [Theory]
    [InlineData(null, true, 2f, 20f, AdKind.None, 0)]
    [InlineData("off", false, 2f, 20f, AdKind.None, 0)]
    [InlineData("instant", true, 0f, 0f, AdKind.None, 0)]
    [InlineData("OFF, instant", false, 0f, 0f, AdKind.None, 0)]
    [InlineData("demo=suite,instant,fetch=1.5,first=3", true, 1.5f, 3f, AdKind.TestSuite, 0)]
    [InlineData("fetch=-1,first=abc,loud,demo=banner", true, 2f, 20f, AdKind.None, 4)]
    public void The_setting_switches_ads_off_and_shortens_waits(string? value, bool enabled, float fetch, float first, AdKind demo, int warned)
    {
        var warnings = new List<string>();
        var s = AdsSettings.Parse(value, warn: warnings.Add);
        Assert.Equal((enabled, fetch, first, demo), (s.Enabled, s.RewardedLoadSeconds, s.InterstitialFirstSeconds, s.Demo));
        Assert.Equal(warned, warnings.Count);
    }
}
