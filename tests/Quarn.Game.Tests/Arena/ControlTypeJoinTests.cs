/*
 * Checks that the control type held in the settings reaches the car physics each time the arena is
 * joined. One client with its own preferences joins a real local server, then changes the setting
 * and reloads the arena for each type, comparing the two physics flags after each join.
 */
using Quarn.Engine;
using Quarn.Game.Consts;
using Quarn.Game.General;
using Quarn.Game.Scenes;
using Quarn.Vehicles;

namespace Quarn.Game.Tests.Arena;

/// <summary>The steering chosen in the settings drives the car from the next room the player joins.</summary>
public sealed class ControlTypeJoinTests : IDisposable
{
    private readonly ArenaWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static (bool Wheel, bool Tilt) Steering(ArenaClient c) =>
        c.With(() => (CarPhysicsSettings.For(c.App).SteeringWheelControl, CarPhysicsSettings.For(c.App).AccelerometerControl));

    [Fact]
    public void Each_steering_type_chosen_drives_the_car_from_the_next_room_joined()
    {
        var prefs = new MemoryPreferences();
        // Stored before the client is created, so the first join has to take the type from the
        // preferences.
        prefs.SetInt(SettingsManager.ControlsPref, (int)ControlType.Wheel);
        var c = _world.Add(prefs: prefs);
        _world.Until(() => c.Match.PlayerCar is not null, "the car is in a room");
        Assert.Equal((true, false), Steering(c));

        foreach (var (type, expected) in new[] { (ControlType.Accelerometer, (false, true)), (ControlType.Arrows, (false, false)), (ControlType.Wheel, (true, false)) })
        {
            c.With(() => SettingsManager.Instance.Control = type);
            Assert.Equal((int)type, prefs.GetInt(SettingsManager.ControlsPref));

            var before = c.Match;
            c.With(() => c.App.Scenes.LoadScene(SceneList.Arena));
            // The old match also has a car, so the wait insists on a different manager; otherwise
            // it could end before the new join and read the old flags.
            _world.Until(() => c.Find<NetMatchManager>() is { PlayerCar: not null } m && m != before, $"the car is in a room again, steered by {type}");
            Assert.Equal(expected, Steering(c));
        }
    }
}
