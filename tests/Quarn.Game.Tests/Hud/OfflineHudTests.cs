using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using Quarn.Game.Connection;
using Quarn.Game.Garage;
using Quarn.Game.InGameUi;
using Quarn.Game.IoCar;
using Quarn.Game.Scenes;
using Quarn.Game.Services;
using Quarn.Game.Tests.Arena;
using Quarn.Services.Ads;
using Quarn.Vehicles;

namespace Quarn.Game.Tests.Hud;

/// <summary>The arena HUD of one game in offline play (no server listens), through the real arena scene.</summary>
public sealed class OfflineHudTests : IDisposable
{
    private readonly ArenaWorld _world = new(withServer: false);

    public void Dispose() => _world.Dispose();

    private ArenaClient InArena()
    {
        var game = _world.Add();
        game.With(() => AdsSdk.For(game.App).Settings = AdsSettings.Instant with { InterstitialAgainSeconds = 60 });
        _world.Until(() => game.Match.PlayerCar is not null, "the local car is in the offline room");
        game.With(() => game.Match.SetPlayerName("Solo"));
        return game;
    }

    private static void Fall(ArenaClient game, GameObject car)
    {
        game.With(() => car.Transform.Position = new Vector3(0, -60, 0));
        game.Frame();
    }

    [Fact]
    public void The_fourth_seventh_and_tenth_fall_of_the_local_car_try_an_interstitial_and_the_count_starts_again_next_visit()
    {
        var game = InArena();
        var sdk = game.With(() => AdsSdk.For(game.App));
        sdk.Settings = AdsSettings.Instant;
        game.With(() => sdk.Start(AdsSettings.BuiltInPublisherId, 0));
        var ads = game.Find<InGameAdsManager>()!;
        int shows = 0, closes = 0;
        ads.OnAdShow += () => shows++;
        ads.OnAdClose += () => closes++;
        var shownAt = new List<int>();
        var car = game.Match.PlayerCar!;
        var aiCar = game.FindAll<IOPlayer>().First(p => p.IsAi).GameObject;

        for (int fall = 1; fall <= 10; fall++)
        {
            // A computer car's fall between each of the player's never counts.
            Fall(game, aiCar);
            Fall(game, car);
            game.Frame();
            if (sdk.Covering == AdKind.Interstitial)
            {
                shownAt.Add(fall);
                game.With(sdk.Close);
                game.Frame();
            }
        }
        Assert.Equal(new[] { 4, 7, 10 }, shownAt);
        Assert.Equal((3, 3), (shows, closes));
        Assert.Equal(10, ads.ShowTryCount);

        // The next arena visit counts from zero again.
        game.With(() => game.App.Scenes.LoadScene(SceneList.Arena));
        _world.Until(() => game.Match.PlayerCar is not null, "the car is back in the arena");
        car = game.Match.PlayerCar!;
        for (int fall = 1; fall <= 4; fall++)
        {
            Assert.Equal(AdKind.None, sdk.Covering);
            Fall(game, car);
            game.Frame();
        }
        Assert.Equal(AdKind.Interstitial, sdk.Covering);
    }

    [Fact]
    public void While_an_interstitial_covers_the_arena_the_game_goes_on_but_the_car_hears_no_keys()
    {
        var game = InArena();
        var sdk = game.With(() => AdsSdk.For(game.App));
        game.With(() => sdk.Start(AdsSettings.BuiltInPublisherId, 0));
        game.Run(0.5f);
        game.With(sdk.ShowInterstitial);
        float clock = game.App.Clock.Time;
        game.App.Input.SetKey(Key.Up, true);
        game.Run(1.5f);
        Assert.Equal(AdKind.Interstitial, sdk.Covering);
        Assert.True(game.App.Clock.Time >= clock + 1.4f);
        Assert.Equal(0f, game.With(() => PlayerCarInput.For(game.App).Read(game.App)).Throttle);

        // Closed, the ad gives the keyboard back once the held key is pressed again.
        game.With(sdk.Close);
        game.App.Input.SetKey(Key.Up, false);
        game.App.Input.SetKey(Key.Up, true);
        game.Frame();
        Assert.Equal(1f, game.With(() => PlayerCarInput.For(game.App).Read(game.App)).Throttle);
    }

    [Fact]
    public void Before_the_ads_are_started_no_fall_shows_anything()
    {
        var game = InArena();
        var car = game.Match.PlayerCar!;
        for (int fall = 1; fall <= 7; fall++) Fall(game, car);
        game.Frame();
        Assert.Equal(7, game.Find<InGameAdsManager>()!.ShowTryCount);
        Assert.Equal(AdKind.None, game.With(() => AdsSdk.For(game.App).Covering));
    }

    [Fact]
    public void Coins_count_up_on_the_counter_with_a_click_and_power_rises_on_the_power_counter()
    {
        var game = InArena();
        // The computer cars are parked away: their bumps would pay coins of their own meanwhile.
        foreach (var ai in game.FindAll<IOPlayer>().Where(p => p.IsAi)) ai.GameObject.SetActive(false);
        game.Run(0.5f);
        var player = game.Match.PlayerCar!.GetComponent<IOPlayer>()!;
        var coins = game.Find<CoinsUi>()!.GetComponent<Text>()!;
        var power = game.Find<TorqueUi>()!.GetComponent<Text>()!;
        int before = game.With(() => PlayerManager.Instance.CashAmount);
        string powerBefore = power.Content;

        // What a coin pickup does: the profile first, then the counter.
        game.With(() =>
        {
            PlayerManager.Instance.AddCash(50);
            player.UpdateCash(50);
        });
        game.Run(1f);
        // Counting up one coin a tick, with a click each, and settling on the new total.
        int shown = int.Parse(coins.Content, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(shown, before + 2, before + 49);
        game.Run(8f);
        // With the computer cars parked, every coin the profile gains goes through the count-up:
        // the counter settles on the profile's total.
        int total = game.With(() => PlayerManager.Instance.CashAmount);
        Assert.True(total >= before + 50);
        Assert.Equal(total.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), coins.Content);

        // What a power pickup does: the torque rises and the counter shows it, pulsing once.
        var scaler = game.Find<TorqueUi>()!.GetComponentInParent<ButtonScaler>()!;
        game.With(() => player.UpgradeEngineTorqueByPickup(100));
        game.Frame();
        Assert.True(scaler.Enabled);
        Assert.NotEqual(powerBefore, power.Content);
        Assert.Equal(Torque(powerBefore) + 100, Torque(power.Content));
        game.Run(0.5f);
        Assert.False(scaler.Enabled);
    }

    private static int Torque(string label) => int.Parse(label[(label.LastIndexOf(' ') + 1)..]);

    [Fact]
    public void The_chat_log_keeps_the_last_fifteen_lines_in_order()
    {
        var game = InArena();
        var chat = game.Find<IOChat>()!;
        // Offline, the player's own lines come back through the offline room like online ones.
        game.With(() =>
        {
            chat.ChatText!.Text = "anyone?";
            chat.SendRoomChatMessage();
        });
        game.Run(0.2f);
        Assert.Equal(new[] { "Solo: anyone?" }, chat.Lines);

        chat.VisibleLines = IOChat.MaxLines;
        int added = 1;
        foreach (var (count, first) in new[] { (15, 1), (16, 2), (31, 17) })
        {
            game.With(() => { while (added < count) chat.AddChat("line " + ++added); });
            var expected = string.Concat(Enumerable.Range(first, count - first + 1).Select(i => (i == 1 ? "Solo: anyone?" : "line " + i) + "\n"));
            Assert.Equal(expected, chat.WholeChatText!.Content);
            Assert.Equal(IOChat.MaxLines, chat.Lines.Count);
        }
    }

    /// <summary>The HUD's widgets that must never cover the driving controls, each other or leave the window.</summary>
    private static List<(string Name, ScreenRect Rect)> HudRects(ArenaClient game)
    {
        var list = new List<(string, ScreenRect)>();
        void Add(Widget? w) { if (w is not null && w.IsActiveAndEnabled) list.Add((w.Name, w.Rect)); }
        Add(game.Find<LeaderBoard>()!.GetComponent<Widget>());
        Add(game.Find<ConnectionStatus>()!.Transform.Parent!.GameObject.GetComponent<Widget>());
        Add(game.Match.chat!.GetComponent<Widget>());
        Add(game.Find<TorqueUi>()!.GetComponentInParent<Button>());
        Add(game.Find<CoinsUi>()!.Transform.Parent!.GameObject.GetComponent<Widget>());
        Add(game.Match.playerNamePanel!.GetComponent<Widget>());
        return list;
    }

    private static List<(string Name, ScreenRect Rect)> DrivingControls(ArenaClient game)
    {
        var dash = game.Find<CarDashboard>()!;
        var controls = new List<(string, ScreenRect)>();
        foreach (var w in new Widget?[] { dash.LeftButton, dash.RightButton, dash.GasButton, dash.BrakeButton, dash.SteeringWheel, dash.SpeedText, dash.GearText })
            if (w is not null) controls.Add((w.Name, w.Rect));
        foreach (var name in new[] { "ResetButton", "PauseButton" })
            if (game.App.Scenes.Find(name)?.GetComponent<Widget>() is { } button) controls.Add((button.Name, button.Rect));
        Assert.Equal(9, controls.Count);
        return controls;
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void The_hud_fits_small_and_large_windows_without_covering_the_driving_controls_is_drawn_over_the_name_tags_and_under_the_pause_layer()
    {
        var game = InArena();
        // The nickname panel and the chat take turns: the panel until the player is named, then the chat.
        var chatWindow = game.Match.chat!;
        foreach (var (w, h, naming) in new[] { (1280, 720, false), (800, 600, false), (1920, 1080, false), (640, 360, false),
                     (640, 360, true), (800, 600, true), (1280, 720, true) })
        {
            game.With(() => { game.Match.playerNamePanel!.SetActive(naming); chatWindow.SetActive(!naming); });
            game.App.Screen.Width = w;
            game.App.Screen.Height = h;
            game.Run(0.2f);
            var hud = HudRects(game);
            Assert.Equal(5, hud.Count);
            // The driving controls keep apart too (the steering wheel stands in for the arrows: one of them is shown).
            var controls = DrivingControls(game);
            foreach (var (a, ra) in controls)
                foreach (var (b, rb) in controls)
                    if (a != b && a != "SteeringWheel" && b != "SteeringWheel") Assert.False(Overlap(ra, rb), $"{a} {ra} covers {b} {rb} at {w}x{h}");
            foreach (var (name, r) in hud)
            {
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w && r.Y + r.Height <= h, $"{name} {r} leaves {w}x{h}");
                foreach (var (control, c) in DrivingControls(game))
                    Assert.False(Overlap(r, c), $"{name} {r} covers {control} {c} at {w}x{h}");
                foreach (var (other, o) in hud)
                    if (other != name) Assert.False(Overlap(r, o), $"{name} {r} covers {other} {o} at {w}x{h}");
            }
            // Room for a few lines of chat at least, and never more than the log keeps.
            if (!naming) Assert.InRange(game.Find<IOChat>()!.VisibleLines, 4, IOChat.MaxLines);
        }
        game.With(() => { game.Match.playerNamePanel!.SetActive(false); chatWindow.SetActive(true); });

        // Name tags hang under the dashboard; every HUD panel comes after it in the drawing order.
        var order = new List<Widget>();
        game.With(() => UiTree.Collect(game.App, order));
        int lastTag = order.FindLastIndex(x => x.GetComponentInParent<CarDashboard>() is not null);
        Assert.True(game.FindAll<PlayerTag>().Count > 0);
        foreach (var panel in new Component[] { game.Find<LeaderBoard>()!, game.Find<IOChat>()!, game.Find<ConnectionStatus>()! })
            Assert.True(order.IndexOf(panel.GetComponent<Widget>()!) > lastTag, $"{panel.Name} is drawn under the name tags");

        // The pause layer covers all of it, and the ping line (drawn after the widgets below the overlays) too.
        var pause = game.Find<PauseMenu>()!;
        game.With(pause.Open);
        game.Frame();
        int belowOverlays = game.With(() => UiTree.Collect(game.App, order));
        var layer = pause.Overlay!.GetComponent<Canvas>();
        bool OnLayer(Widget x) => game.With(() => x.GetComponentInParent<Canvas>()) == layer;
        int firstPause = order.FindIndex(OnLayer);
        Assert.True(firstPause >= 0 && firstPause == belowOverlays, $"the pause layer starts at {firstPause}, the overlays at {belowOverlays}");
        Assert.All(order.Skip(firstPause), x => Assert.True(OnLayer(x), $"{x.Name} is over the pause layer"));
    }

    [Fact]
    public void A_name_tag_that_would_cover_the_leaderboard_is_hidden_until_its_car_moves_clear()
    {
        var game = InArena();
        var tag = game.FindAll<PlayerTag>().First(t => t.Label is not null);
        var text = tag.Label!.GetComponentInChildren<Text>()!;
        var board = game.Find<LeaderBoard>()!.GetComponent<Widget>()!.Rect;
        var cam = game.Find<Camera>()!;
        // A point ahead of the camera whose label lands on the middle of the leaderboard.
        var spot = game.With(() =>
        {
            for (float right = 0; right < 40; right += 0.5f)
                for (float up = -5; up < 20; up += 0.5f)
                {
                    var at = cam.Transform.Position + cam.Transform.Forward * 30 + cam.Transform.Right * right + cam.Transform.Up * up;
                    var p = cam.WorldToScreenPoint(at);
                    if (board.Contains(new System.Numerics.Vector2(p.X, p.Y + 64))) return at;
                }
            throw new InvalidOperationException("no point of the view puts a label on the leaderboard");
        });
        var clear = cam.Transform.Position + cam.Transform.Forward * 25;
        game.With(() => tag.Transform.Position = clear);
        game.Frame();
        float alpha = text.Color.A;
        Assert.True(alpha > 0.5f);
        foreach (var (where, visible) in new[] { (spot, false), (clear, true) })
        {
            game.With(() => tag.Transform.Position = where);
            game.Frame();
            Assert.Equal(visible ? alpha : 0f, text.Color.A);
        }
    }
}
