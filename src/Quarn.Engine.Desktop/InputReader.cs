using System.Numerics;
using Raylib_cs;

namespace Quarn.Engine.Desktop;

/// <summary>
/// Copies the window's keyboard, mouse and gamepad into the app's <see cref="Input"/> before each
/// frame. A left-button drag is also one touch (finger 0), so touch steering works with a mouse;
/// tilt comes from a gamepad's left stick when one is held off centre, else from where the mouse
/// is in the window (centre = flat).
/// </summary>
internal sealed class InputReader
{
    private static readonly (KeyboardKey Library, Key Engine)[] KeyMap =
    {
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.R, Key.R),
        (KeyboardKey.F12, Key.F12), (KeyboardKey.F11, Key.F11), (KeyboardKey.Q, Key.Q), (KeyboardKey.E, Key.E),
        (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.G, Key.G),
    };

    /// <summary>Gamepad buttons that stand for keys: the d-pad for the arrows, A for Enter, B and Start for Escape.</summary>
    private static readonly (GamepadButton Button, Key Engine)[] PadMap =
    {
        (GamepadButton.LeftFaceUp, Key.Up), (GamepadButton.LeftFaceDown, Key.Down), (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right), (GamepadButton.RightFaceDown, Key.Enter), (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.MiddleRight, Key.Escape),
    };

    private const float StickDeadZone = 0.15f;
    private readonly Dictionary<Key, bool> _keys = new();
    private readonly HashSet<Key> _queued = new();
    private bool _touching;
    private Vector2 _lastTouch;

    public void Read(Input input, int screenWidth, int screenHeight)
    {
        ReadKeys(input);
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp is >= 32 and <= 0x10FFFF && cp is not (>= 0xD800 and <= 0xDFFF)) input.Type(char.ConvertFromUtf32(cp));
        // Held backspace repeats: each repeat is one more press for the focused input field.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) { input.SetKey(Key.Backspace, false); input.SetKey(Key.Backspace, true); }

        var mouse = Coords.PointerToEngine(Raylib.GetMousePosition(), screenHeight);
        input.PointerPosition = mouse;
        input.MouseWheel = Raylib.GetMouseWheelMove();
        input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        ReadTouch(input, mouse);
        ReadGamepad(input, mouse, screenWidth, screenHeight);
    }

    private void ReadKeys(Input input)
    {
        // The library queues every press: one that came and went between two frames (a quick tap,
        // a scripted key), or a key let go and pressed again between them, still counts as a press.
        _queued.Clear();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = EngineKey((KeyboardKey)code);
            if (key != Key.None) _queued.Add(key);
        }
        // Two library keys (Enter and keypad Enter), or a key and a gamepad button, may feed one
        // engine key: it is down if either is.
        foreach (var (_, key) in KeyMap) _keys[key] = false;
        foreach (var (lib, key) in KeyMap) if (Raylib.IsKeyDown(lib)) _keys[key] = true;
        if (Raylib.IsGamepadAvailable(0))
            foreach (var (button, key) in PadMap) if (Raylib.IsGamepadButtonDown(0, button)) _keys[key] = true;
        foreach (var (key, down) in _keys)
        {
            if (_queued.Contains(key))
            {
                if (input.GetKey(key)) input.SetKey(key, false); // let go and pressed again since the last frame
                input.SetKey(key, true);
            }
            input.SetKey(key, down); // up again at once after a tap
        }
    }

    private static Key EngineKey(KeyboardKey library)
    {
        foreach (var (lib, key) in KeyMap) if (lib == library) return key;
        return Key.None;
    }

    private void ReadTouch(Input input, Vector2 mouse)
    {
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.ClearTouches();
        if (down && !_touching)
        {
            _touching = true;
            input.AddTouch(new Touch(0, mouse, Vector2.Zero, TouchPhase.Began));
        }
        else if (down)
        {
            var delta = mouse - _lastTouch;
            input.AddTouch(new Touch(0, mouse, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        else if (_touching)
        {
            _touching = false;
            input.AddTouch(new Touch(0, mouse, mouse - _lastTouch, TouchPhase.Ended));
        }
        _lastTouch = mouse;
    }

    private static void ReadGamepad(Input input, Vector2 mouse, int width, int height)
    {
        Vector2 stick = Vector2.Zero;
        float throttle = 0, brake = 0;
        if (Raylib.IsGamepadAvailable(0))
        {
            stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            if (stick.Length() < StickDeadZone) stick = Vector2.Zero;
            // Triggers rest at -1 and reach 1 when pulled.
            throttle = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) / 2f;
            brake = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) / 2f;
        }
        input.GamepadStick = stick;
        input.GamepadThrottle = Math.Clamp(throttle, 0f, 1f);
        input.GamepadBrake = Math.Clamp(brake, 0f, 1f);

        Vector2 tilt = stick;
        if (tilt == Vector2.Zero && width > 0 && height > 0)
            tilt = new Vector2(mouse.X / width * 2f - 1f, mouse.Y / height * 2f - 1f);
        tilt = Vector2.Clamp(tilt, -Vector2.One, Vector2.One);
        float flat = MathF.Sqrt(MathF.Max(0f, 1f - MathF.Min(1f, tilt.LengthSquared())));
        input.Acceleration = new Vector3(tilt.X, -flat, tilt.Y);
    }
}
