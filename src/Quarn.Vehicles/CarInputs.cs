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

    // Left, right, accelerate, reverse (arrows and WASD), then the brake.
    private static readonly Key[] DrivingKeys = { Key.Left, Key.A, Key.Right, Key.D, Key.Up, Key.W, Key.Down, Key.S, Key.Space };

    // One bit per driving key held while a text field had the keyboard. Keys typed into a field
    // (a nickname, a chat line) are words, not driving, and a fast "yes" and Enter leaves the s
    // still down when the field lets go: such a key drives only once let go and pressed again.
    private int _typedKeys;

    private bool Drives(Input input, bool typing, int index)
    {
        int bit = 1 << index;
        if (!input.GetKey(DrivingKeys[index])) { _typedKeys &= ~bit; return false; }
        if (typing) _typedKeys |= bit;
        return (_typedKeys & bit) == 0;
    }

    public CarInputs Read(App app)
    {
        var input = app.Input;
        var settings = CarPhysicsSettings.For(app);
        float steer = 0, throttle = 0, brake = 0;

        var ui = app.TryGetSingleton<UiSystem>();
        bool typing = ui is not null && (ui.Focused is not null || ui.LastTypingFrame == app.Clock.FrameCount);
        // Each pair is read in full (|, not ||), so every key's typing mark is kept up to date.
        if (Drives(input, typing, 0) | Drives(input, typing, 1)) steer -= 1;
        if (Drives(input, typing, 2) | Drives(input, typing, 3)) steer += 1;
        if (Drives(input, typing, 4) | Drives(input, typing, 5)) throttle += 1;
        if (Drives(input, typing, 6) | Drives(input, typing, 7)) throttle -= 1;
        if (Drives(input, typing, 8)) brake = 1;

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
