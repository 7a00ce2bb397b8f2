using Quarn.Engine;

namespace Quarn.Vehicles;

/// <summary>How the local player steers when not on keyboard or gamepad.</summary>
public enum SteeringMode { Arrows, Wheel, Tilt }

/// <summary>
/// The car package's global steering settings, one set per running app. The match manager
/// sets the two flags when a room is joined; the player's car and the dashboard read them.
/// With neither flag on the player steers by on-screen arrow buttons.
/// </summary>
public sealed class CarPhysicsSettings
{
    /// <summary>Steer by the on-screen steering wheel.</summary>
    public bool SteeringWheelControl { get; set; }

    /// <summary>Steer by tilting the device (the desktop maps mouse or stick onto tilt).</summary>
    public bool AccelerometerControl { get; set; }

    /// <summary>Steering per unit of sideways tilt; a tilt of about 0.4 steers fully.</summary>
    public float TiltSensitivity { get; set; } = 2.5f;

    /// <summary>The active on-screen mode. The steering wheel wins if both flags were ever set together.</summary>
    public SteeringMode Mode =>
        SteeringWheelControl ? SteeringMode.Wheel : AccelerometerControl ? SteeringMode.Tilt : SteeringMode.Arrows;

    public static CarPhysicsSettings For(App app) => app.Singleton(static () => new CarPhysicsSettings());

    /// <summary>The settings of the app whose frame is running.</summary>
    public static CarPhysicsSettings Instance => For(App.Current);
}
