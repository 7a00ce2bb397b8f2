using System.Numerics;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

/// <summary>A rectangle of screen space, in pixels with the origin at the bottom-left and y up.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>
/// The root of a screen-space UI: one unit is one pixel. Widgets below it are laid out relative
/// to their parent widget (or the canvas, which covers the screen). Widgets are drawn and take
/// clicks only below a canvas.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The window size the layouts are made for: at other sizes offsets, sizes and fonts scale with the window.</summary>
    public static readonly Vector2 DefaultReferenceSize = new(1280, 720);

    /// <summary>
    /// The sort order from which a canvas is an overlay (a pause menu, an ad): drawn over every
    /// other canvas and over the immediate-mode labels, and first to take clicks.
    /// </summary>
    public const int OverlayOrder = 1000;

    public int SortOrder { get; set; }
    public ScreenRect Rect => new(0, 0, App.Screen.Width, App.Screen.Height);

    /// <summary>
    /// The window size the canvas's layout is made for (usually <see cref="DefaultReferenceSize"/>);
    /// null, the default, keeps one unit one pixel at every size, for layouts that place themselves.
    /// </summary>
    public Vector2? ReferenceSize { get; set; }

    /// <summary>
    /// The most the layout is enlarged: 1 keeps its pixel size in windows larger than the reference
    /// and shrinks it in smaller ones (a HUD that keeps to the window's edges).
    /// </summary>
    public float MaxScaleFactor { get; set; } = float.MaxValue;

    /// <summary>
    /// Pixels per layout unit: the window's size over the reference size, the smaller of the two
    /// ratios, so a layout always fits (half size in a 640 x 360 window, one and a half in 1920 x 1080).
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            if (ReferenceSize is not { } reference || reference.X <= 0 || reference.Y <= 0) return 1f;
            var screen = App.Screen;
            return Math.Clamp(MathF.Min(screen.Width / reference.X, screen.Height / reference.Y), 0.1f, MathF.Max(0.1f, MaxScaleFactor));
        }
    }

    /// <summary>Whether Tab, the arrows, Enter and Space (and a gamepad) work its widgets.</summary>
    public bool KeyboardNavigation { get; set; }

    /// <summary>
    /// Whether the left and right arrows move between its widgets too. A screen that gives those two
    /// keys a job of its own (the garage steps through its cars with them) turns it off; Tab and the
    /// up and down arrows still move.
    /// </summary>
    public bool HorizontalArrowNavigation { get; set; } = true;

    // A canvas is what makes widgets clickable: its app routes input to them from now on.
    protected internal override void Awake() => UiSystem.For(App);
}

/// <summary>
/// Layout of a UI element: an anchor point on the parent's rectangle (0..1 each way), an offset
/// in pixels from it, a size, and the pivot of the element that sits on that point. With
/// <see cref="Stretch"/> the element fills its parent, inset by <see cref="Offset"/> on each side.
/// The object's local position (x, y) moves the element by that many pixels on top of its layout,
/// so an element anchored at the bottom-left of the canvas goes exactly where its position says
/// (a name tag follows its car by setting its position to the car's screen point).
/// The object's local scale scales the element about its pivot (pulses).
/// </summary>
public class Widget : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(160, 40);
    public bool Stretch { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether pointer clicks stop at this widget.</summary>
    public bool BlocksPointer { get; set; }

    public ScreenRect Rect
    {
        get
        {
            var parent = ParentRect();
            var scale = Transform.LocalScale;
            var moved = Transform.LocalPosition;
            // The layout (offsets and sizes) scales with the window; a position set in pixels (a
            // name tag on its car's screen point) does not.
            float k = UiScale;
            var offset = Offset * k;
            if (Stretch)
                return new ScreenRect(parent.X + offset.X + moved.X, parent.Y + offset.Y + moved.Y,
                    MathF.Max(0, parent.Width - 2 * offset.X), MathF.Max(0, parent.Height - 2 * offset.Y));
            float w = Size.X * scale.X * k, h = Size.Y * scale.Y * k;
            float ax = parent.X + Anchor.X * parent.Width + offset.X + moved.X;
            float ay = parent.Y + Anchor.Y * parent.Height + offset.Y + moved.Y;
            return new ScreenRect(ax - Pivot.X * w, ay - Pivot.Y * h, w, h);
        }
    }

    /// <summary>Pixels per layout unit of the canvas this widget is on (1 off a canvas); fonts are drawn at this scale too.</summary>
    public float UiScale
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null) return c.ScaleFactor;
            }
            return GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        }
    }

    private ScreenRect ParentRect()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var w = t.GameObject.GetComponent<Widget>();
            if (w is not null) return w.Rect;
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null) return c.Rect;
        }
        return new ScreenRect(0, 0, App.Screen.Width, App.Screen.Height);
    }
}

/// <summary>A plain rectangle: panels and backgrounds.</summary>
public sealed class Panel : Widget
{
    public Panel() => Color = new Color(0, 0, 0, 0.5f);
}
