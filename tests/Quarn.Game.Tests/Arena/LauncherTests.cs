/*
 * Checks the offline launcher scene: which car it places, where, and how it takes a nickname. Load
 * selects the vehicle, loads the scene and runs one frame, after which the launcher found in the
 * scene already has its car. Each test has its own app, so changed resources and preferences do
 * not carry over.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.UI;
using Quarn.Game.Consts;
using Quarn.Game.General;
using Quarn.Game.InGameUi;
using Quarn.Game.Scenes;
using Quarn.Net;
using Quarn.Vehicles;

namespace Quarn.Game.Tests.Arena;

/// <summary>The offline launcher's scene: no connection, the chosen car placed locally.</summary>
public sealed class LauncherTests : IDisposable
{
    private readonly GameTestApp _game = new();

    public void Dispose() => _game.App.Shutdown();

    private Launcher Load(int vehicle)
    {
        // Must come before the scene is loaded, since the launcher chooses its car from this
        // value.
        Statics.SelectedVehicleId = vehicle;
        _game.App.Scenes.LoadScene(SceneList.Launcher);
        Assert.True(NetClient.Of(_game.App).OfflineMode); // from the launcher's creation on
        _game.App.Frame(1f / 30f);
        return _game.App.Scenes.FindObjectOfType<Launcher>()!;
    }

    /// <summary>
    /// Ids 0 and 90 both lead to IO_Passied, while 40 leads to IO_Sedan.
    /// </summary>
    [Theory]
    [InlineData(0, "IO_Passied")]
    [InlineData(40, "IO_Sedan")]
    [InlineData(90, "IO_Passied")]
    public void The_chosen_car_is_placed_upright_on_the_spawn_square_and_drives(int vehicle, string asset)
    {
        var launcher = Load(vehicle);
        var car = launcher.PlayerCar!;
        Assert.Equal(asset, car.Name);
        var p = car.Transform.Position;
        // The car is placed at a height of 3 and has had a frame to fall, hence the small range
        // below 3.
        Assert.InRange(p.Y, 2.9f, 3.001f);
        // The spawn point has whole-number X and Z; the tolerance allows for the slight drift of
        // that first frame.
        Assert.True(MathF.Abs(p.X - MathF.Round(p.X)) < 0.05f && MathF.Abs(p.Z - MathF.Round(p.Z)) < 0.05f);
        Assert.InRange(MathF.Round(p.X), -25, 24);
        Assert.InRange(MathF.Round(p.Z), -25, 24);
        Assert.True(car.Transform.Up.Y > 0.999f);
        Assert.False(launcher.InitializingGo!.ActiveSelf);
        Assert.Same(car.Transform, _game.App.Scenes.FindObjectOfType<CarCamera>()!.Car);
        Assert.Null(_game.App.Scenes.FindObjectOfType<OfflineAiManager>());
        Assert.DoesNotContain(_game.Log.Lines, l => l.Level == LogLevel.Error);

        // Two seconds for the car to land, so that the distance measured afterwards comes from
        // driving and not from the drop.
        for (int i = 0; i < 60; i++) _game.App.Frame(1f / 30f);
        _game.App.Input.SetKey(Key.Up, true);
        var from = car.Transform.Position;
        for (int i = 0; i < 60; i++) _game.App.Frame(1f / 30f);
        Assert.True(Vector3.Distance(from, car.Transform.Position) > 3f, "the launcher's car drives");
        Assert.StartsWith("Torque : ", _game.App.Scenes.FindObjectOfType<TorqueUi>()!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void The_nickname_input_names_the_player_without_saving_it()
    {
        var launcher = Load(0);
        // Stored after loading so that the last check can tell a kept value from one overwritten
        // by the submit.
        _game.Prefs.SetString("PlayerName", "Old");
        launcher.PlayerName!.Text = "Deniz";
        launcher.PlayerName.Submit();
        Assert.False(launcher.PlayerName.GameObject.ActiveSelf);
        // The new name goes to the network client for this session, while the stored "Old" stays
        // as it was.
        Assert.Equal("Deniz", NetClient.Of(_game.App).NickName);
        Assert.Equal("Old", _game.Prefs.GetString("PlayerName"));
    }

    [Fact]
    public void A_missing_car_asset_is_logged_and_the_scene_still_starts()
    {
        // Vehicle 0 uses this asset, so removing it before Load leaves the launcher with nothing
        // to place.
        _game.App.Resources.Remove("IO_Passied");
        var launcher = Load(0);
        Assert.Null(launcher.PlayerCar);
        Assert.Contains(_game.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("missing"));
        // The initializing display must go away on this path too, or the player would be left
        // looking at it.
        Assert.False(launcher.InitializingGo!.ActiveSelf);
    }
}
