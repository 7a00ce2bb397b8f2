/*
 * Checks the score, torque, name and coins that IOPlayer keeps for a car, and the HUD counters
 * that show them. HudFixture supplies the app, the HUD parts and, on request, a player's or a
 * computer's car. The first class goes through the car's player state and looks at the HUD as its
 * result; the second calls the counters and the pulse directly, without a car. Coins take two
 * steps in both: PlayerManager holds the balance, and a separate call starts the count-up on the
 * display.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Social;
using Quarn.Game.Services;
using Quarn.Game.Garage;
using Quarn.Game.InGameUi;
using Quarn.Game.IoCar;
using Quarn.Net;
using Quarn.Vehicles;

namespace Quarn.Game.Tests.Arena;

/// <summary>The player state of the arena's cars, offline, with the HUD it drives.</summary>
public sealed class PlayerStateTests : IDisposable
{
    private readonly HudFixture _hud = new();

    public void Dispose() => _hud.Dispose();

    [Fact]
    public void Power_pickups_raise_the_torque_until_three_times_the_start_and_refresh_the_counter_every_time()
    {
        var car = _hud.Car(torque: 102);
        var player = car.GetComponent<IOPlayer>()!;
        var controller = car.GetComponent<CarController>()!;
        // The ceiling is three times the starting torque: 3 x 102 = 306.
        Assert.Equal((102f, 102f, 306f), (player.DefaultEngineTorque, player.UpgradedEngineTorque, player.MaxUpgradedEngineTorque));
        Assert.Equal("Torque : 102", _hud.TorqueText.Content);

        var seen = new List<float>();
        for (int i = 0; i < 43; i++)
        {
            player.UpgradeEngineTorqueByPickup(5);
            seen.Add(controller.EngineTorque);
        }
        // The ceiling is tested before adding, not after. The 40th pickup gives 302, still under
        // 306, so the 41st is granted and ends at 307; the last two change nothing.
        Assert.Equal(Enumerable.Range(1, 41).Select(i => 102f + 5 * i).Concat(new[] { 307f, 307f }), seen);
        Assert.Equal("Torque : 307", _hud.TorqueText.Content);

        player.ResetEngineTorque();
        Assert.Equal(102f, controller.EngineTorque);
        // Only the controller goes back to the starting torque; the upgraded value is kept.
        Assert.Equal(307f, player.UpgradedEngineTorque);
    }

    [Fact]
    public void A_computer_car_keeps_its_score_in_a_field_and_ignores_pickups_and_coins()
    {
        var ai = _hud.Car(ai: true, torque: 200).GetComponent<IOPlayer>()!;
        Assert.True(ai.IsAi);
        ai.UpgradeEngineTorqueByPickup(5);
        Assert.Equal(200f, ai.GetComponent<CarController>()!.EngineTorque);
        // The three torque values stay at zero for a computer car, although its controller runs
        // with 200.
        Assert.Equal((0f, 0f, 0f), (ai.DefaultEngineTorque, ai.UpgradedEngineTorque, ai.MaxUpgradedEngineTorque));

        ai.Score = 40;
        Assert.Equal(40, ai.Score);
        Assert.Equal(1, IOPlayer.SHighScore); // a computer car's score never counts as the player's best
        ai.SetScore(12);
        // SetScore(12) leaves the score at 0, not at 12.
        Assert.Equal(0, ai.Score);
        Assert.Equal(ai.GetComponent<PlayerTag>()!.UserTag, ai.GetTag());
        Assert.False(string.IsNullOrEmpty(ai.GetTag()));
    }

    [Fact]
    public void The_best_score_of_the_run_starts_at_1_only_rises_and_is_reported_each_time_it_does()
    {
        var platform = new FakeSocialPlatform { IsAuthenticated = true };
        // The platform and the backend have to be in place before the first score is written, or
        // the reports would not reach the fake.
        SocialPlatform.Install(_hud.App, platform);
        AchievementManager.UseBackend(_hud.App, AchievementBackend.Ios);
        var player = _hud.Car().GetComponent<IOPlayer>()!;
        var best = new List<int>();
        foreach (var score in new[] { 1, 7, 3 })
        {
            player.Score = score;
            best.Add(IOPlayer.SHighScore);
        }
        player.SetScore(12);
        Assert.Equal(0, player.Score);
        player.Score = 5;
        best.Add(IOPlayer.SHighScore);
        player.Score = 9;
        best.Add(IOPlayer.SHighScore);
        // The best starts at 1, so a score of 1 is no rise. 7 is one, 3 is not, and after the
        // reset 5 still lies below 7; 9 is the next rise. That leaves 7 and 9 as the only reports.
        Assert.Equal(new[] { 1, 7, 7, 7, 9 }, best);
        Assert.Equal(new long[] { 7, 9 }, platform.Reports.Select(r => r.Score));
    }

    [Fact]
    public void Offline_the_local_car_is_named_after_the_local_player()
    {
        var player = _hud.Car().GetComponent<IOPlayer>()!;
        NetClient.Of(_hud.App).NickName = "Ayşe";
        Assert.Equal("Ayşe", player.GetTag());
        Assert.False(player.IsAi);
        Assert.True(player.GetComponent<CarController>()!.Enabled);
    }

    [Fact]
    public void Coins_won_by_the_local_car_count_up_on_the_hud()
    {
        var player = _hud.Car().GetComponent<IOPlayer>()!;
        PlayerManager.Instance.AddCash(1200);
        player.UpdateCash(1200);
        _hud.Run(5f);
        Assert.InRange(_hud.CoinsClick.PlayCount, 40, 60); // steps of 10 coins, 10 a second
        _hud.Run(8f);
        Assert.Equal("1,200", _hud.CoinsText.Content);
        // 1200 coins in steps of 10 make 120 steps, and the last one is silent. At 10 steps a
        // second this takes 12 seconds, which the 5 + 8 seconds run here cover.
        Assert.Equal(119, _hud.CoinsClick.PlayCount);
    }

    [Fact]
    public void The_reset_control_rights_the_local_car_only_once_it_has_started()
    {
        var resetter = _hud.App.Scenes.FindObjectOfType<IoCarResetter>()!;
        resetter.Reset(); // no car yet: nothing to do
        _hud.Run(2.5f);
        var car = _hud.Car(at: new Vector3(0, 0.3f, 0));
        // A roll of 170 degrees puts the car nearly on its roof, with its up vector at about -0.98
        // in Y.
        car.Transform.Rotation = MathUtil.Euler(0, 30, 170);
        var before = car.Transform.Position;
        resetter.Reset();
        // No frame runs between the reset and this check, so gravity has not yet taken anything
        // off the 3 metres of lift.
        Assert.Equal(before.Y + 3f, car.Transform.Position.Y, 3);
        Assert.True(car.Transform.Up.Y > 0.999f);
    }
}

/// <summary>The HUD counters and the pulse on their own.</summary>
public sealed class CounterTests : IDisposable
{
    private readonly HudFixture _hud = new();

    public void Dispose() => _hud.Dispose();

    [Fact]
    public void The_power_counter_shows_the_whole_torque_and_pulses_once_per_burst_of_changes()
    {
        _hud.Torque.OnTorqueChanged(349.9f);
        // The fraction is dropped, not rounded: 349.9 shows as 349.
        Assert.Equal("Torque : 349", _hud.TorqueText.Content);
        _hud.Frame(0.05f);
        // The second change comes while the first pulse is still running. It must not prolong the
        // pulse much, as 0.3 seconds later the button has to be back at exactly its own size.
        _hud.Torque.OnTorqueChanged(400.2f);
        Assert.Equal("Torque : 400", _hud.TorqueText.Content);
        _hud.Frame(0.05f);
        Assert.True(_hud.Scaler.Enabled);
        Assert.True(_hud.PowerButton.Transform.LocalScale.X > 1.01f);
        _hud.Run(0.3f, 0.05f);
        Assert.False(_hud.Scaler.Enabled);
        Assert.Equal(Vector3.One, _hud.PowerButton.Transform.LocalScale);
    }

    /// <summary>
    /// Clicks are one fewer than steps, as the last step is silent. A gain of 50 takes 50 steps of
    /// one; 101 takes ten steps of 10 and a last one of 1, so 10 clicks; 500 takes 50 steps, so 49.
    /// No gain means no click.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(50, 49)]
    [InlineData(100, 99)]
    [InlineData(101, 10)]
    [InlineData(500, 49)]
    public void The_coin_counter_counts_up_in_steps_of_1_to_100_coins_and_of_10_above(int gain, int clicks)
    {
        // The 2000 already owned are not counted up: the number of steps comes from the gain
        // alone.
        PlayerManager.Instance.AddCash(2000 + gain);
        _hud.Coins.OnCoinsChanged(gain);
        _hud.Frame(0.05f);
        _hud.Run(12f, 0.05f);
        Assert.Equal((2000 + gain).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), _hud.CoinsText.Content);
        Assert.Equal(clicks, _hud.CoinsClick.PlayCount);
    }

    [Fact]
    public void A_count_up_follows_coins_won_while_it_runs()
    {
        PlayerManager.Instance.AddCash(30);
        _hud.Coins.OnCoinsChanged(30);
        _hud.Run(1f, 0.05f);
        // The counter is deliberately not told of these 20 coins. The running count has to notice
        // the new balance itself, giving 50 steps of one and 49 clicks in a single run.
        PlayerManager.Instance.AddCash(20);
        _hud.Run(6f, 0.05f);
        Assert.Equal("50", _hud.CoinsText.Content);
        Assert.Equal(49, _hud.CoinsClick.PlayCount);
    }

    [Fact]
    public void A_pulse_restarts_when_switched_by_SetEnable_and_goes_on_when_switched_plainly()
    {
        var s = _hud.Scaler;
        var scale = _hud.PowerButton.Transform;
        s.SetEnable(true);
        _hud.Run(0.1f, 0.05f); // scale 1, then 1.25 (a quarter of the way at 5 units a second)
        s.Enabled = false;
        Assert.Equal(1.25f, scale.LocalScale.X, 3);
        s.Enabled = true;
        _hud.Frame(0.05f);
        // One more frame adds 5 x 0.05 = 0.25 to the 1.25 reached before.
        Assert.Equal(1.5f, scale.LocalScale.X, 3); // it carries on from where it was

        s.SetEnable(false);
        s.SetEnable(true);
        _hud.Frame(0.05f);
        Assert.Equal(1f, scale.LocalScale.X, 3); // it starts again from the starting scale
    }
}
