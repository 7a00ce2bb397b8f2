/*
 * Starts the arena without a server and checks what becomes of the inputs a player brings along:
 * vehicle number, saved steering control and typed name. Offline adds a client to the world and
 * steps it until its car exists, so a test can read the car straight away. The steering test fills
 * its preferences before that call, while the name test types the name afterwards. Two further
 * tests cover the name label: one calls the shortening alone, the other moves a computer car about
 * and compares the label with the camera's projection.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Game.Consts;
using Quarn.Game.InGameUi;
using Quarn.Vehicles;

namespace Quarn.Game.Tests.Arena;

/// <summary>What the match makes of the chosen vehicle, the steering setting and the nickname, offline.</summary>
public sealed class MatchInputTests : IDisposable
{
    private readonly ArenaWorld _world = new(withServer: false);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Returns only after the local car has spawned, which is why callers dereference PlayerCar
    /// without a check of their own. Preferences have to be filled in beforehand, since the room is
    /// joined inside this call.
    /// </summary>
    private ArenaClient Offline(int vehicle = 0, MemoryPreferences? prefs = null)
    {
        var game = _world.Add(vehicle, prefs);
        _world.Until(() => game.Match.PlayerCar is not null, "the local car is spawned offline");
        return game;
    }

    [Theory]
    [InlineData(0, "IO_E36")]
    [InlineData(90, "IO_E36")]
    [InlineData(-7, "IO_E36")]
    [InlineData(170, "IO_Diesel")]
    public void The_chosen_vehicle_is_spawned_and_an_unknown_one_gives_vehicle_10(int vehicle, string asset) =>
        Assert.Equal(asset, Offline(vehicle).Match.PlayerCar!.Name);

    [Theory]
    [InlineData(ControlType.Arrows, false, false)]
    [InlineData(ControlType.Wheel, true, false)]
    [InlineData(ControlType.Accelerometer, false, true)]
    public void The_saved_steering_control_sets_the_cars_steering_flags_when_the_room_is_joined(ControlType control, bool wheel, bool tilt)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("ControlsPref", (int)control);
        var game = Offline(prefs: prefs);
        var settings = CarPhysicsSettings.For(game.App);
        Assert.Equal((wheel, tilt), (settings.SteeringWheelControl, settings.AccelerometerControl));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Ümit Çağrı Şahin-de")]
    [InlineData("a-very-long-nickname-that-goes-on-and-on-and-on-far-past-any-label-width-0123456789-abcdefghijklmnopqrstuvwxyz")]
    public void A_nickname_is_used_and_kept_as_typed(string name)
    {
        var game = Offline();
        game.With(() => game.Match.SetPlayerName(name));
        Assert.Equal(name, game.Prefs.GetString("PlayerName", "unset"));
        Assert.False(game.Match.playerNamePanel!.ActiveSelf);
        Assert.True(game.Match.chat!.ActiveSelf);
        // The network carries at most its bound of a name; the rest stays in the saved one.
        var tag = game.Match.PlayerCar!.GetComponent<Quarn.Game.IoCar.IOPlayer>()!.GetTag();
        // The tag is the expected start and the name the whole text, so this holds when the tag is
        // a prefix of the name; an empty name therefore needs an empty tag.
        Assert.StartsWith(tag, name);
        // The 19-character name must come through whole, while the long one may be cut, but not
        // below 32 characters.
        Assert.True(tag.Length >= Math.Min(name.Length, 32), $"'{tag}' lost too much of '{name}'");
    }

    /// <summary>
    /// Length counts in UTF-16 units and the limit is 24. The alphabet up to x just fits; up to y
    /// it is 25, so 23 letters and the ellipsis remain. The emoji takes two units, making 22 + 2 +
    /// 1 = 25; keeping 23 units would leave half of it, so the cut falls back to 22 letters.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("", "")]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "abcdefghijklmnopqrstuvw\u2026")]
    [InlineData("abcdefghijklmnopqrstuv\U0001F697z", "abcdefghijklmnopqrstuv\u2026")] // a car emoji is not cut in half
    public void A_long_name_is_cut_short_on_its_label(string name, string shown) => Assert.Equal(shown, PlayerTag.Shorten(name));

    [Fact]
    public void A_name_tag_floats_64_pixels_over_its_car_and_leaves_the_screen_behind_the_camera()
    {
        var game = Offline();
        var ai = game.Ai.AiCars[0];
        var tag = ai.GetComponent<PlayerTag>()!;
        var cam = game.With(() => game.App.Scenes.Find("CarCamera/Pivot/Camera"))!;
        // Put the car straight ahead of the camera, then behind it.
        game.Frame();
        ai.Transform.Position = cam.Transform.Position + cam.Transform.Forward * 20f;
        game.Frame();
        var p = cam.GetComponent<Camera>()!.WorldToScreenPoint(ai.Transform.Position);
        var label = tag.Label!.Transform.LocalPosition;
        Assert.InRange(label.X, p.X - 3f, p.X + 3f);
        // 64 pixels above the projected car, with the same 3 pixels of leeway as for X.
        Assert.InRange(label.Y, p.Y + 61f, p.Y + 67f);

        ai.Transform.Position = cam.Transform.Position - cam.Transform.Forward * 20f;
        game.Frame();
        Assert.Equal(PlayerTag.OffScreen, tag.Label.Transform.LocalPosition);
    }
}
