/*
 * Drives the UI purely through key presses and checks which widget is selected, pressed or
 * changed, then checks how widget rectangles follow the window size. A test creates its TestApp
 * first, builds a canvas and widgets with the helpers, and sends keys through Tap, which also runs
 * the one frame that handles them. The outcome is read back from the UI system's selection, the
 * widgets' own state and the listeners' records. KeyWatcher stands in for game code, showing which
 * keys still reach it.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests;

/// <summary>The widgets worked from the keyboard, and layouts that scale with the window.</summary>
public class KeyboardUiTests
{
    private static Canvas NewCanvas(bool keys = true)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.KeyboardNavigation = keys;
        return canvas;
    }

    /// <summary>
    /// Without a size the widget is 200 x 50, which leaves gaps between the buttons that Column
    /// places 100 apart vertically and 300 apart horizontally.
    /// </summary>
    private static T Add<T>(Canvas canvas, string name, Vector2 offset, Vector2? size = null) where T : Widget, new()
    {
        var w = new GameObject(name, canvas.Transform).AddComponent<T>();
        w.Offset = offset;
        w.Size = size ?? new Vector2(200, 50);
        return w;
    }

    /// <summary>A column of three buttons (top to bottom A, B, C) and a button D to the right of B.</summary>
    private static (Canvas Canvas, List<string> Clicks, Button[] Buttons) Column()
    {
        var canvas = NewCanvas();
        var clicks = new List<string>();
        // Y grows upwards, so A at +100 is the top button. Creation order A, B, C, D is also the
        // order Tab follows. Select is lazy, so ToArray is what actually creates the buttons, and
        // creates them just once.
        var buttons = new[] { ("A", new Vector2(0, 100)), ("B", Vector2.Zero), ("C", new Vector2(0, -100)), ("D", new Vector2(300, 0)) }
            .Select(p =>
            {
                var b = Add<Button>(canvas, p.Item1, p.Item2);
                b.AddListener(() => clicks.Add(p.Item1));
                return b;
            }).ToArray();
        return (canvas, clicks, buttons);
    }

    /// <summary>
    /// Each tap runs exactly one frame of 1/30 s. Shift stays down until that frame has run,
    /// because the frame is what reads it together with the key.
    /// </summary>
    private static void Tap(TestApp t, Key key, bool shift = false)
    {
        if (shift) t.App.Input.SetKey(Key.LeftShift, true);
        // Down and up before the frame reads it: the quickest tap there is.
        t.App.Input.SetKey(key, true);
        t.App.Input.SetKey(key, false);
        t.App.Frame(1f / 30f);
        if (shift) t.App.Input.SetKey(Key.LeftShift, false);
    }

    /// <summary>
    /// Gives the name of the selected widget's object, or null while nothing is selected.
    /// </summary>
    private static string? Selected(TestApp t) => UiSystem.For(t.App).Selected?.Name;

    /// <summary>
    /// The first key only picks a starting widget: one Down selects A, not B. Five Tabs go A, B, C,
    /// D and back to A. Down, Down, Right, Left, Up goes A, B, D, B, A.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Tab }, "A")]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab }, "A")] // wraps round
    [InlineData(new[] { Key.Down }, "A")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Down }, "C")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Right }, "D")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Right, Key.Left, Key.Up }, "A")]
    [InlineData(new[] { Key.Down, Key.Up }, "A")] // nothing further up: stays
    public void Tab_and_the_arrows_move_the_selection(Key[] keys, string expected)
    {
        using var t = new TestApp();
        Column();
        foreach (var k in keys) Tap(t, k);
        Assert.Equal(expected, Selected(t));
    }

    [Fact]
    public void Shift_tab_goes_back_and_enter_or_space_press_the_selected_button_shown_as_hovered()
    {
        using var t = new TestApp();
        var (_, clicks, buttons) = Column();
        // With nothing selected yet, going backwards starts at the last widget, D. The later plain
        // Tab wraps from D to A, so the recorded clicks are D from Enter and then A from Space.
        Tap(t, Key.Tab, shift: true);
        Assert.Equal("D", Selected(t));
        Assert.True(buttons[3].Hovered);
        Tap(t, Key.Enter);
        Tap(t, Key.Tab);
        Tap(t, Key.Space);
        Assert.Equal(new[] { "D", "A" }, clicks);
        Assert.False(buttons[3].Hovered);
    }

    [Fact]
    public void A_canvas_without_keyboard_navigation_keeps_the_keys_for_the_game()
    {
        using var t = new TestApp();
        var canvas = NewCanvas(keys: false);
        var clicks = new List<string>();
        Add<Button>(canvas, "Pause", Vector2.Zero).AddListener(() => clicks.Add("Pause"));
        bool spaceSeen = false;
        // The watcher polls inside the frame, while the tap still counts as pressed. The |= keeps
        // a sighting from being overwritten by a later frame that has no Space in it.
        new GameObject("Car").AddComponent<KeyWatcher>().Seen = () => spaceSeen |= App.Current.Input.GetKeyDown(Key.Space);
        Tap(t, Key.Down);
        Tap(t, Key.Space);
        Assert.Null(Selected(t));
        Assert.Empty(clicks);
        Assert.True(spaceSeen);
    }

    [Fact]
    public void An_open_modal_layer_hides_the_widgets_beneath_and_a_toggle_and_a_list_work_from_the_keys()
    {
        using var t = new TestApp();
        var (canvas, clicks, _) = Column();
        var layer = new GameObject("Modal", canvas.Transform);
        var dim = layer.AddComponent<Panel>();
        // A stretched panel that blocks the pointer is what makes the layer modal. The column's
        // four buttons were created earlier, yet the first Tab must land on the toggle and not on
        // A.
        dim.Stretch = true;
        dim.BlocksPointer = true;
        var toggle = new GameObject("Toggle", layer.Transform).AddComponent<Toggle>();
        toggle.Offset = new Vector2(0, 50);
        var list = new GameObject("List", layer.Transform).AddComponent<Dropdown>();
        list.Offset = new Vector2(0, -50);
        list.AddOptions(new[] { "one", "two", "three" });
        // No option has index -1, so a later value of 2 shows that the listener really ran.
        int chosen = -1;
        list.AddListener(v => chosen = v);
        bool escapeSeen = false;
        new GameObject("Screen").AddComponent<KeyWatcher>().Seen = () => escapeSeen |= App.Current.Input.GetKeyDown(Key.Escape);

        Tap(t, Key.Tab);
        Assert.Equal("Toggle", Selected(t));
        Tap(t, Key.Space);
        Assert.True(toggle.IsOn);
        Tap(t, Key.Down);
        Assert.Equal("List", Selected(t));
        t.App.Input.PointerPosition = list.OptionRect(0).Center; // a mouse resting where the list opens takes nothing from the keys
        Tap(t, Key.Enter);
        Assert.True(list.Expanded);
        // Three options have indices 0 to 2, so the extra Down must leave the highlight on 2.
        // Enter then reports 2 and closes the list.
        Tap(t, Key.Down);
        Tap(t, Key.Down);
        Tap(t, Key.Down); // stops at the last option
        Tap(t, Key.Enter);
        Assert.Equal(2, chosen);
        Assert.False(list.Expanded);

        // Enter opens the list again, since it is still the selected widget. Escape must then
        // close it without changing the value of 2 and without the watcher in the game seeing the
        // key.
        Tap(t, Key.Enter);
        Tap(t, Key.Escape); // closes the list and goes no further
        Assert.False(list.Expanded);
        Assert.False(escapeSeen);
        Assert.Equal(2, list.Value);
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1280, 1024, 1f)] // the narrower side decides
    public void Offsets_sizes_and_fonts_scale_with_the_window_but_a_position_in_pixels_does_not(int width, int height, float k)
    {
        using var t = new TestApp();
        t.App.Screen.Width = width;
        t.App.Screen.Height = height;
        var canvas = NewCanvas();
        // The scale is the smaller of the two ratios of window to reference size. At 1280 x 1024
        // the height alone would allow about 1.42, but the width gives 1.
        canvas.ReferenceSize = Canvas.DefaultReferenceSize;
        var button = Add<Button>(canvas, "B", new Vector2(100, -50), new Vector2(200, 60));
        button.Anchor = new Vector2(0, 1);
        button.Pivot = new Vector2(0, 1);
        Assert.Equal(k, button.UiScale);
        // Anchor and pivot at (0, 1) hang the button from the window's top left corner, while the
        // rectangle's Y counts from the bottom. At 1920 x 1080 the scale is 1.5, so Y is 1080 - 75
        // - 90 = 915 and the size is 300 x 90.
        Assert.Equal(new ScreenRect(100 * k, height - 50 * k - 60 * k, 200 * k, 60 * k), button.Rect);

        var tag = Add<Text>(canvas, "Tag", Vector2.Zero, new Vector2(100, 20));
        tag.Anchor = Vector2.Zero;
        tag.Pivot = Vector2.Zero;
        // A position set through the transform is in window pixels, so it stays (300, 200) in
        // every row, even at scale 0.5.
        tag.Transform.LocalPosition = new Vector3(300, 200, 0);
        Assert.Equal(new Vector2(300, 200), new Vector2(tag.Rect.X, tag.Rect.Y));

        // Without a reference size scaling is off, and the button reports this at once, with no
        // frame run in between.
        canvas.ReferenceSize = null;
        Assert.Equal(1f, button.UiScale);
    }

    private sealed class KeyWatcher : Component
    {
        public Action? Seen;
        protected internal override void Update() => Seen?.Invoke();
    }
}
