using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.UI;

namespace Quarn.Vehicles;

/// <summary>What a driver asks of a car for one step.</summary>
public struct CarInputs
{
    /// <summary>-1 (reverse, or brake while rolling forward) .. 1 (accelerate).</summary>
    public float Throttle;
    /// <summary>-1 full left .. 1 full right.</summary>
    public float Steer;
    /// <summary>0..1: the brake pedal (space bar), independent of the direction of travel.</summary>
    public float Brake;
}

/// <summary>
/// The local player's driving input, one per app: keyboard (arrows and WASD, space to brake),
/// gamepad (stick, throttle and brake triggers) and the on-screen controls the dashboard
/// writes (arrow buttons, steering wheel, tilt). All sources always add up, clamped, so a
/// player can switch between them freely.
/// </summary>
public sealed class PlayerCarInput
{
    private const float StickDeadZone = 0.15f;
    private const float TiltDeadZone = 0.04f;

    /// <summary>Steering from the on-screen controls (arrow buttons or steering wheel), -1..1.</summary>
    public float OnScreenSteer { get; set; }
    /// <summary>On-screen pedals: 1 accelerate, -1 brake / reverse.</summary>
    public float OnScreenThrottle { get; set; }

    public static PlayerCarInput For(App app) => app.Singleton(static () => new PlayerCarInput());

    public CarInputs Read(App app)
    {
        var input = app.Input;
        var settings = CarPhysicsSettings.For(app);
        float steer = 0, throttle = 0, brake = 0;

        // Keys typed into a text field (a nickname, a chat line) are words, not driving.
        if (app.TryGetSingleton<UiSystem>()?.Focused is null)
        {
            if (input.GetKey(Key.Left) || input.GetKey(Key.A)) steer -= 1;
            if (input.GetKey(Key.Right) || input.GetKey(Key.D)) steer += 1;
            if (input.GetKey(Key.Up) || input.GetKey(Key.W)) throttle += 1;
            if (input.GetKey(Key.Down) || input.GetKey(Key.S)) throttle -= 1;
            if (input.GetKey(Key.Space)) brake = 1;
        }

        Vector2 stick = input.GamepadStick;
        if (MathF.Abs(stick.X) > StickDeadZone) steer += stick.X;
        if (MathF.Abs(stick.Y) > StickDeadZone) throttle += stick.Y;
        throttle += input.GamepadThrottle - input.GamepadBrake;

        steer += OnScreenSteer;
        throttle += OnScreenThrottle;

        if (settings.AccelerometerControl)
        {
            float tilt = input.Acceleration.X;
            if (MathF.Abs(tilt) > TiltDeadZone) steer += tilt * settings.TiltSensitivity;
        }

        return new CarInputs
        {
            Steer = Math.Clamp(steer, -1f, 1f),
            Throttle = Math.Clamp(throttle, -1f, 1f),
            Brake = brake,
        };
    }

    /// <summary>The reset control (R) was pressed this frame (not while typing into a text field).</summary>
    public static bool ResetPressed(App app) => app.Input.GetKeyDown(Key.R) && app.TryGetSingleton<UiSystem>()?.Focused is null;
}
