/*
 * Tests widgets by driving a whole app: each interactive test builds a canvas and widgets, sets
 * pointer or key state on the app's Input and runs frames, since widgets react to input only while
 * a frame runs. Press, Release and Click wrap that sequence for the pointer, and AddButton writes
 * its name to a list so that a test can tell which widget got a click. The screen is 1280 by 720
 * with y growing upwards, so Centre is the middle and a negative y offset lies lower. UiTree and
 * ImmediateGui are also read directly to check drawing order and label layout.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests;

public class UiTests
{
    private static GameObject NewCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>
    /// Anchors the widget to the middle of its parent, so Offset is the distance between the two
    /// centres. A zero offset directly on a canvas puts the widget at Centre.
    /// </summary>
    private static T AddWidget<T>(Transform parent, string name, Vector2 offset, Vector2 size) where T : Widget, new()
    {
        var go = new GameObject(name, parent);
        var w = go.AddComponent<T>();
        w.Anchor = new Vector2(0.5f, 0.5f);
        w.Offset = offset;
        w.Size = size;
        return w;
    }

    /// <summary>
    /// Without a size the button is 200 by 60, so at Centre it spans x 540 to 740 and y 330 to 390.
    /// The tests place their pointers by these numbers.
    /// </summary>
    private static Button AddButton(Transform parent, string name, List<string> clicks, Vector2 offset = default, Vector2? size = null)
    {
        var b = AddWidget<Button>(parent, name, offset, size ?? new Vector2(200, 60));
        b.AddListener(() => clicks.Add(name));
        return b;
    }

    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// The state is set before the frame because the frame is what reads it. The button stays down
    /// until Release, so frames in between count as holding.
    /// </summary>
    private static void Press(TestApp t, Vector2 at)
    {
        t.App.Input.PointerPosition = at;
        t.App.Input.SetMouseButton(0, true);
        t.App.Frame(1f / 30f);
    }

    private static void Release(TestApp t, Vector2 at)
    {
        t.App.Input.PointerPosition = at;
        t.App.Input.SetMouseButton(0, false);
        t.App.Frame(1f / 30f);
    }

    /// <summary>
    /// Takes two frames, one that sees the button down and one that sees it up; doing both in one
    /// frame would leave no press to notice.
    /// </summary>
    private static void Click(TestApp t, Vector2 at)
    {
        Press(t, at);
        Release(t, at);
    }

    [Fact]
    public void A_click_reaches_only_the_top_most_widget_in_hierarchy_order()
    {
        using var t = new TestApp();
        var clicks = new List<string>();
        var canvas = NewCanvas();
        AddButton(canvas.Transform, "below", clicks);
        var parent = AddButton(canvas.Transform, "parent", clicks, new Vector2(300, 0));
        AddButton(canvas.Transform, "above", clicks);
        AddButton(parent.Transform, "child", clicks, size: new Vector2(50, 50));

        Click(t, Centre);
        Click(t, Centre + new Vector2(300, 0));
        // The parent spans x 840 to 1040 and its child 915 to 965, so x = 1020 hits only the
        // parent.
        Click(t, Centre + new Vector2(380, 0)); // on the parent, beside its child

        Assert.Equal(new[] { "above", "child", "parent" }, clicks);
    }

    [Fact]
    public void Canvases_cover_each_other_by_sort_order_not_by_scene_order()
    {
        using var t = new TestApp();
        var clicks = new List<string>();
        // The front canvas is made first, so plain creation order would put the back canvas on top
        // and fail the test.
        var front = NewCanvas("front", sortOrder: 5);
        var back = NewCanvas("back", sortOrder: 0);
        AddButton(front.Transform, "front", clicks);
        AddButton(back.Transform, "back", clicks);
        Click(t, Centre);
        Assert.Equal(new[] { "front" }, clicks);

        var order = new List<Widget>();
        UiTree.Collect(t.App, order);
        // Collect lists widgets from the bottom up, so the last one is drawn over the others and
        // is first in line for a click.
        Assert.Equal(new[] { "back", "front" }, order.Select(w => w.Name));
    }

    [Fact]
    public void An_overlay_layer_covers_the_widgets_built_after_it_on_its_canvas_and_the_canvases_below_the_overlay_order()
    {
        using var t = new TestApp();
        var clicks = new List<string>();
        var hud = NewCanvas("hud");
        // The overlay canvas is a child of hud and is built before the board, so only its sort
        // order can lift it above both the board and the front canvas.
        var overlay = new GameObject("overlay", hud.Transform);
        overlay.AddComponent<Canvas>().SortOrder = Canvas.OverlayOrder;
        AddButton(overlay.Transform, "resume", clicks);
        AddButton(hud.Transform, "board", clicks);
        AddButton(NewCanvas("front", sortOrder: Canvas.OverlayOrder - 1).Transform, "front", clicks);

        var order = new List<Widget>();
        int below = UiTree.Collect(t.App, order);
        Assert.Equal(new[] { "board", "front", "resume" }, order.Select(w => w.Name));
        // The return value counts the widgets below the overlay order, here board and front, and
        // so is the index where overlay widgets begin in the list.
        Assert.Equal(2, below);
        Click(t, Centre);
        Assert.Equal(new[] { "resume" }, clicks);

        overlay.SetActive(false);
        Assert.Equal(2, UiTree.Collect(t.App, order));
        // The list held three widgets before, so this also shows that Collect empties it before
        // filling it again.
        Assert.Equal(2, order.Count);
        Click(t, Centre);
        Assert.Equal(new[] { "resume", "front" }, clicks);
    }

    /// <summary>
    /// From the bottom up the stack is button, label, cover, hidden. The first click passes the
    /// inactive button and stops at the cover; with the cover off, the second also passes the label
    /// and reaches the button.
    /// </summary>
    [Fact]
    public void A_blocking_panel_stops_clicks_while_plain_text_and_inactive_widgets_let_them_through()
    {
        using var t = new TestApp();
        var clicks = new List<string>();
        var canvas = NewCanvas();
        AddButton(canvas.Transform, "button", clicks);
        var label = AddWidget<Text>(canvas.Transform, "label", Vector2.Zero, new Vector2(400, 100));
        label.Content = "over the button";
        var cover = AddWidget<Panel>(canvas.Transform, "cover", Vector2.Zero, new Vector2(400, 100));
        cover.BlocksPointer = true;
        var hidden = AddButton(canvas.Transform, "hidden", clicks);
        hidden.GameObject.SetActive(false);

        Click(t, Centre);
        Assert.Empty(clicks);

        cover.GameObject.SetActive(false);
        Click(t, Centre);
        Assert.Equal(new[] { "button" }, clicks);
    }

    [Fact]
    public void Hover_and_pressed_looks_follow_the_pointer_and_a_release_elsewhere_is_no_click()
    {
        using var t = new TestApp();
        var clicks = new List<string>();
        var canvas = NewCanvas();
        var a = AddButton(canvas.Transform, "a", clicks);
        // Centred 100 lower and 60 high, it spans y 230 to 290 and leaves a gap below the first
        // button, so the pointer is over one of them at a time.
        var b = AddButton(canvas.Transform, "b", clicks, new Vector2(0, -100));

        t.App.Input.PointerPosition = Centre;
        t.Frames(1);
        Assert.True(a.Hovered);
        Assert.False(a.Pressed);
        Assert.False(b.Hovered);

        Press(t, Centre);
        Assert.True(a.Pressed);
        // Dragged off while held: the press look goes, and releasing over the other button clicks nothing.
        t.App.Input.PointerPosition = Centre + new Vector2(0, -100);
        t.Frames(1);
        Assert.False(a.Pressed);
        Assert.False(a.Hovered);
        Assert.True(b.Hovered);
        // The press began on the other button, so this one may look hovered but not pressed.
        Assert.False(b.Pressed);
        Release(t, Centre + new Vector2(0, -100));
        Assert.Empty(clicks);

        a.Interactable = false;
        Click(t, Centre);
        Assert.False(a.Hovered);
        Assert.Empty(clicks);
    }

    [Fact]
    public void An_input_field_takes_focus_on_click_types_deletes_and_submits_on_enter()
    {
        using var t = new TestApp();
        var canvas = NewCanvas();
        var field = AddWidget<InputField>(canvas.Transform, "name", Vector2.Zero, new Vector2(300, 50));
        field.CharacterLimit = 8;
        var submitted = new List<string>();
        field.AddSubmitListener(submitted.Add);

        // Text typed while nothing has focus is dropped, not saved up: it must not appear once the
        // field is focused below.
        t.App.Input.Type("ignored");
        t.Frames(1);
        Assert.Equal("", field.Text);

        Click(t, Centre);
        Assert.True(field.IsFocused);
        // The control character at the end must be filtered out, while letters outside ASCII are
        // kept.
        t.App.Input.Type("Işık\u0001");
        t.Frames(1);
        Assert.Equal("Işık", field.Text);

        t.App.Input.SetKey(Key.Backspace, true);
        t.Frames(1);
        // Released before typing so that a held Backspace cannot eat into the new text. Three
        // characters are left, and the limit of 8 has room for five more, "klar-".
        t.App.Input.SetKey(Key.Backspace, false);
        t.App.Input.Type("klar-ve-daha");
        t.Frames(1);
        Assert.Equal("Işıklar-", field.Text); // held to the character limit

        t.App.Input.SetKey(Key.Enter, true);
        t.Frames(1);
        t.App.Input.SetKey(Key.Enter, false);
        // Enter hands over the text once and also drops the focus.
        Assert.Equal(new[] { "Işıklar-" }, submitted);
        Assert.False(field.IsFocused);

        Click(t, Centre);
        Assert.True(field.IsFocused);
        Click(t, new Vector2(10, 10)); // anywhere else takes the focus away
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_toggle_flips_on_click_unless_it_is_not_interactable()
    {
        using var t = new TestApp();
        var canvas = NewCanvas();
        var toggle = AddWidget<Toggle>(canvas.Transform, "music", Vector2.Zero, new Vector2(200, 40));
        var changes = new List<bool>();
        toggle.AddListener(changes.Add);

        Click(t, Centre);
        Click(t, Centre);
        Assert.Equal(new[] { true, false }, changes);

        toggle.Interactable = false;
        Click(t, Centre);
        // The toggle is off after two flips, so a third that got through would turn it on and add
        // another entry to changes.
        Assert.False(toggle.IsOn);
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void A_drop_down_opens_on_click_and_its_open_list_lies_over_everything()
    {
        using var t = new TestApp();
        var clicks = new List<string>();
        var canvas = NewCanvas();
        var dropdown = AddWidget<Dropdown>(canvas.Transform, "controls", Vector2.Zero, new Vector2(300, 40));
        dropdown.AddOptions(new[] { "Arrows", "Wheel", "Tilt" });
        var chosen = new List<int>();
        dropdown.AddListener(chosen.Add);
        // A button that lies where the open list hangs, and later in the hierarchy (so above the drop-down).
        AddButton(canvas.Transform, "under-list", clicks, new Vector2(0, -80), new Vector2(300, 40));

        Click(t, Centre);
        Assert.True(dropdown.Expanded);
        // Asks the widget where the option is, so the test does not repeat the list's layout.
        // Options are numbered from zero, so 2 is "Tilt".
        var third = dropdown.OptionRect(2).Center;
        Click(t, third);
        Assert.False(dropdown.Expanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Empty(clicks);

        // A click outside the open list only closes it.
        Click(t, Centre);
        Assert.True(dropdown.Expanded);
        Click(t, new Vector2(50, 50));
        Assert.False(dropdown.Expanded);
        // Closing without a choice must not call the listener again or change the value.
        Assert.Equal(new[] { 2 }, chosen);

        // With the list closed the same button takes clicks again, so the earlier empty list was
        // not due to a button that could not be reached.
        Click(t, Centre + new Vector2(0, -80));
        Assert.Equal(new[] { "under-list" }, clicks);
    }

    [Fact]
    public void A_widget_goes_where_its_position_puts_it_and_its_children_follow()
    {
        using var t = new TestApp();
        var clicks = new List<string>();
        var canvas = NewCanvas();
        var tag = AddButton(canvas.Transform, "tag", clicks, size: new Vector2(100, 30));
        tag.Anchor = Vector2.Zero;
        var label = AddWidget<Text>(tag.Transform, "label", Vector2.Zero, new Vector2(100, 30));

        tag.Transform.Position = new Vector3(300, 264, 12f); // a screen point; z (the distance) plays no part
        Assert.Equal(new Vector2(300, 264), tag.Rect.Center);
        // The label is anchored to the middle of the tag with no offset, so both share one centre
        // and the label follows without being moved itself.
        Assert.Equal(new Vector2(300, 264), label.Rect.Center);
        Click(t, new Vector2(300, 264));
        Assert.Equal(new[] { "tag" }, clicks);

        tag.Transform.Position = new Vector3(9999, 9999, 9999); // far off screen: nothing there to click
        // Clicks the old place, which would still answer if the rectangle had not moved along with
        // the position.
        Click(t, new Vector2(300, 264));
        Assert.Single(clicks);
    }

    [Fact]
    public void Immediate_labels_stack_downwards_from_the_top_left_corner()
    {
        using var t = new TestApp();
        var go = new GameObject("hud");
        go.AddComponent<TwoLabels>();
        t.Frames(1);
        var gui = new ImmediateGui();
        gui.Run(t.App);

        Assert.Equal(new[] { "first", "second\nline" }, gui.Labels.Select(l => l.Text));
        var first = gui.Labels[0].Rect;
        var second = gui.Labels[1].Rect;
        Assert.Equal(ImmediateGui.Margin, first.X);
        // Y is the lower edge of a rectangle, so Y plus Height is its top, one margin below the
        // top of the screen. The next label's top then has to meet the first one's bottom.
        Assert.Equal(720 - ImmediateGui.Margin, first.Y + first.Height);
        Assert.Equal(first.Y, second.Y + second.Height);
        Assert.Equal(2 * ImmediateGui.LineHeight, second.Height);

        gui.Run(t.App); // a new pass starts from the top again
        Assert.Equal(2, gui.Labels.Count);
    }

    private sealed class TwoLabels : Component
    {
        protected internal override void OnGui(IImmediateGui gui)
        {
            gui.Label("first");
            // The line break makes this label two lines high, which lets the test check that
            // height follows the text.
            gui.Label("second\nline");
        }
    }
}
