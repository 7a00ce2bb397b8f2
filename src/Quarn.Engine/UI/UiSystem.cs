using System.Numerics;

namespace Quarn.Engine.UI;

/// <summary>
/// Routes the app's input to its widgets once per frame, before the components update: hover
/// and pressed looks, clicks (a press and a release on the same widget, with the left mouse
/// button), keyboard focus and typing for input fields, and open drop-down lists.
/// A click reaches only the top-most widget under the pointer that stops the pointer; an open
/// drop-down list lies over everything, and a click outside it only closes it.
/// Every app that has a canvas gets one (<see cref="For"/>), so headless tests click by setting
/// the pointer position and the mouse button.
/// </summary>
public sealed class UiSystem : IAppSystem
{
    private readonly List<Widget> _widgets = new();
    // The widget shown hovered (or pressed) since the last routing, whose look is reset first.
    private Selectable? _looked;
    private Widget? _pressTarget;
    private readonly KeyboardNavigator _keys = new();
    private Vector2 _listPointer, _lastPointerSeen;
    // The widget shown selected by the keyboard since the last routing, whose look is reset first.
    private Selectable? _keyLooked;

    /// <summary>The input field that receives typing, or null.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>
    /// The frame in which an input field last had the keyboard, even if Enter or Escape took it
    /// away during that frame: keys held then were typing (-1 before any).
    /// </summary>
    public int LastTypingFrame { get; private set; } = -1;

    /// <summary>The drop-down whose list is open, or null.</summary>
    public Dropdown? OpenDropdown { get; private set; }

    /// <summary>The widget the keyboard and gamepad work (Tab, arrows, Enter, Space), or null.</summary>
    public Selectable? Selected => _keys.Selected;

    /// <summary>Gives the keyboard's selection to <paramref name="s"/> (a screen's first button, say).</summary>
    public void Select(Selectable? s) => _keys.Select(s);

    /// <summary>The app's UI system, added to its frame on first use.</summary>
    public static UiSystem For(App app) => app.SystemSingleton(static _ => new UiSystem());

    /// <summary>Gives an input field the keyboard (null takes it away from the focused one).</summary>
    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        if (Focused is not null) Focused.IsFocused = false;
        Focused = field;
        if (field is not null) field.IsFocused = true;
    }

    void IAppSystem.EarlyUpdate(App app) => Route(app);

    internal void Route(App app)
    {
        var input = app.Input;
        var pointer = input.PointerPosition;
        _lastPointerSeen = pointer;
        UiTree.Collect(app, _widgets);

        if (Focused is not null && (!Focused.IsActiveAndEnabled || !Focused.IsFocused)) Focus(null);
        if (Focused is not null) LastTypingFrame = app.Clock.FrameCount;
        if (OpenDropdown is not null && (!OpenDropdown.IsActiveAndEnabled || !OpenDropdown.Expanded)) CloseDropdown();
        // A list opened by code (Expanded = true) is routed like one opened by a click.
        if (OpenDropdown is null)
            foreach (var w in _widgets)
                if (w is Dropdown { Expanded: true } d) { OpenDropdown = d; break; }

        bool down = input.GetMouseButtonDown(0);
        bool up = input.GetMouseButtonUp(0);
        bool held = input.GetMouseButton(0);

        Widget? hit = OpenDropdown is null ? HitTest(pointer) : null;

        if (OpenDropdown is { } open)
        {
            RouteOpenList(open, pointer, down);
        }
        else
        {
            if (down)
            {
                _pressTarget = hit;
                Focus(hit as InputField is { Interactable: true } f ? f : null);
            }
            if (up)
            {
                if (_pressTarget is not null && _pressTarget == hit) Activate(hit);
                _pressTarget = null;
            }
            else if (!held) _pressTarget = null;
        }

        UpdateLooks(hit, held);
        RouteTyping(input);
        _keys.Route(app, _widgets, this);
        ShowSelection();
    }

    private void ShowSelection()
    {
        if (_keyLooked is not null && _keyLooked != _looked) _keyLooked.Hovered = false;
        _keyLooked = _keys.Selected;
        if (_keyLooked is { Interactable: true }) _keyLooked.Hovered = true;
    }

    internal void OpenList(Dropdown d)
    {
        d.Expanded = true;
        OpenDropdown = d;
        // The pointer shows an option once it moves; until then the keys choose.
        _listPointer = _lastPointerSeen;
    }

    internal void CloseList() => CloseDropdown();

    private Widget? HitTest(Vector2 pointer)
    {
        for (int i = _widgets.Count - 1; i >= 0; i--)
        {
            var w = _widgets[i];
            if (w.BlocksPointer && w.Rect.Contains(pointer)) return w;
        }
        return null;
    }

    private void RouteOpenList(Dropdown open, Vector2 pointer, bool down)
    {
        int hovered = -1;
        for (int i = 0; i < open.Options.Count; i++)
            if (open.OptionRect(i).Contains(pointer)) { hovered = i; break; }
        // The pointer shows its option when it is on one or moves; a still pointer elsewhere leaves
        // the option the arrow keys reached.
        if (pointer != _listPointer) open.HoveredOption = hovered;
        _listPointer = pointer;
        if (!down) return;
        // The click that closes the list is used up by it, wherever it lands.
        _pressTarget = null;
        CloseDropdown();
        if (hovered >= 0 && open.Interactable) open.Value = hovered;
    }

    private void CloseDropdown()
    {
        if (OpenDropdown is null) return;
        OpenDropdown.Expanded = false;
        OpenDropdown.HoveredOption = -1;
        OpenDropdown = null;
    }

    private void Activate(Widget? target)
    {
        switch (target)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.Click(); break;
            case Dropdown d when d.Interactable && d.Options.Count > 0:
                OpenList(d);
                break;
        }
    }

    private void UpdateLooks(Widget? hit, bool held)
    {
        if (_looked is not null) SetLook(_looked, hovered: false, pressed: false);
        _looked = hit as Selectable;
        if (_looked is not null) SetLook(_looked, hovered: true, pressed: held && _pressTarget == hit);
    }

    private static void SetLook(Selectable s, bool hovered, bool pressed)
    {
        s.Hovered = hovered && s.Interactable;
        s.Pressed = pressed && s.Interactable;
    }

    private void RouteTyping(Input input)
    {
        var field = Focused;
        if (field is null) return;
        if (input.GetKeyDown(Key.Escape)) { input.UseKeyDown(Key.Escape); Focus(null); return; }
        field.InsertText(input.TypedText);
        if (input.GetKeyDown(Key.Backspace)) field.Backspace();
        if (input.GetKeyDown(Key.Enter))
        {
            input.UseKeyDown(Key.Enter);
            Focus(null);
            field.Submit();
        }
    }
}
