using System.Numerics;

namespace Quarn.Engine;

/// <summary>Keys the game reads. The desktop backend maps its keyboard onto these.</summary>
public enum Key
{
    None, Up, Down, Left, Right, W, A, S, D, Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift,
    R, F12, F11, Q, E, Delete, Home, End, G,
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// The input of one frame. A backend (or a test) writes it before the frame; the game reads it.
/// Screen positions are pixels with the origin at the bottom-left and y up.
/// </summary>
public sealed class Input
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    // Keys taken away by a full-window overlay: they read as up until the player lets go of them.
    private readonly HashSet<Key> _swallowed = new();
    private readonly List<Touch> _touches = new();
    private readonly ListView<Touch> _touchesView;

    public Input() => _touchesView = new ListView<Touch>(_touches);
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];
    private readonly System.Text.StringBuilder _typed = new();

    public Vector2 PointerPosition { get; set; }
    public float MouseWheel { get; set; }
    /// <summary>Tilt as an acceleration vector: x right, y up (-1 when flat), z forward.</summary>
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);
    /// <summary>Gamepad left stick, x right and y up, each -1..1.</summary>
    public Vector2 GamepadStick { get; set; }
    public float GamepadThrottle { get; set; }
    public float GamepadBrake { get; set; }

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _pressed.Contains(key);
    public bool GetKeyUp(Key key) => _released.Contains(key);
    public bool AnyKeyHeld => _held.Count > 0;

    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _mouseHeld[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _mouseDown[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && _mouseUp[button];

    public ListView<Touch> Touches => _touchesView;
    public int TouchCount => _touches.Count;

    /// <summary>Characters typed this frame (for focused input fields).</summary>
    public string TypedText => _typed.ToString();

    // --- written by a backend or a test ---

    public void SetKey(Key key, bool down)
    {
        if (_swallowed.Contains(key))
        {
            if (!down) _swallowed.Remove(key);
            return;
        }
        if (down)
        {
            if (_held.Add(key)) _pressed.Add(key);
        }
        else if (_held.Remove(key)) _released.Add(key);
    }

    /// <summary>
    /// Uses up this frame's press of <paramref name="key"/>: later readers see it held but not
    /// pressed. The interface takes the keys it acts on (Escape closing a list) so that the screen
    /// beneath does not act on them as well.
    /// </summary>
    public void UseKeyDown(Key key) => _pressed.Remove(key);

    /// <summary>
    /// Takes every key held now away from the game: for the rest of the frame and for as long as
    /// the player keeps holding it, it reads as up, with no press or release of its own. A
    /// full-window overlay calls this each frame, so keys meant for it never reach what lies under
    /// it, and a key still held when it closes does not press anything beneath.
    /// </summary>
    public void SwallowKeys()
    {
        foreach (var key in _held) _swallowed.Add(key);
        _held.Clear();
        _pressed.Clear();
        _released.Clear();
    }

    public void SetMouseButton(int button, bool down)
    {
        if (button is < 0 or >= 3) return;
        if (down && !_mouseHeld[button]) _mouseDown[button] = true;
        if (!down && _mouseHeld[button]) _mouseUp[button] = true;
        _mouseHeld[button] = down;
    }

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public void ClearTouches() => _touches.Clear();
    public void AddTouch(Touch touch) => _touches.Add(touch);
    public void Type(string text) => _typed.Append(text);

    /// <summary>Called at the end of each frame: the "this frame" edges are cleared.</summary>
    internal void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        MouseWheel = 0;
        _typed.Clear();
    }
}
