using System.Numerics;

namespace Quarn.Engine.UI;

/// <summary>
/// Works the widgets of canvases that allow it (<see cref="Canvas.KeyboardNavigation"/>) from the
/// keyboard and the gamepad: Tab and Shift+Tab step through them in drawing order, the arrows move
/// to the nearest one that way, Enter or Space press the selected one, and an open drop-down list
/// is walked with the arrows, chosen with Enter and closed with Escape. Only the widgets of the
/// top-most layer count: a full-window overlay (a modal panel's dim layer) hides what lies beneath.
/// </summary>
internal sealed class KeyboardNavigator
{
    private readonly List<Selectable> _candidates = new();

    /// <summary>The widget the keyboard works, shown as if the pointer were on it; null when none is.</summary>
    public Selectable? Selected { get; private set; }

    public void Select(Selectable? s) => Selected = s;

    /// <summary>Routes this frame's keys; <paramref name="widgets"/> are the app's widgets in drawing order.</summary>
    public void Route(App app, List<Widget> widgets, UiSystem ui)
    {
        var input = app.Input;

        if (ui.OpenDropdown is { } open)
        {
            RouteOpenList(input, open, ui);
            return;
        }

        bool tab = input.GetKeyDown(Key.Tab);
        if (ui.Focused is not null)
        {
            // Typing owns the keyboard; Tab moves on to the next widget.
            if (!tab) return;
            ui.Focus(null);
        }

        Collect(app, widgets);
        if (Selected is not null && !_candidates.Contains(Selected)) Selected = null;
        if (_candidates.Count == 0) return;

        bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (tab) { Step(back ? -1 : 1); input.UseKeyDown(Key.Tab); }
        else if (input.GetKeyDown(Key.Down)) Move(new Vector2(0, -1), input, Key.Down);
        else if (input.GetKeyDown(Key.Up)) Move(new Vector2(0, 1), input, Key.Up);
        else if (input.GetKeyDown(Key.Left) && HorizontalArrows()) Move(new Vector2(-1, 0), input, Key.Left);
        else if (input.GetKeyDown(Key.Right) && HorizontalArrows()) Move(new Vector2(1, 0), input, Key.Right);
        else if (Selected is not null && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)))
        {
            input.UseKeyDown(Key.Enter);
            input.UseKeyDown(Key.Space);
            Press(Selected, ui);
        }
        _candidates.Clear();
    }

    private void Collect(App app, List<Widget> widgets)
    {
        _candidates.Clear();
        int from = 0;
        var screen = app.Screen;
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            var w = widgets[i];
            if (w is Selectable || !w.BlocksPointer) continue;
            var r = w.Rect;
            if (r.X <= 0 && r.Y <= 0 && r.Width >= screen.Width && r.Height >= screen.Height) { from = i + 1; break; }
        }
        for (int i = from; i < widgets.Count; i++)
            if (widgets[i] is Selectable { Interactable: true } s && s.IsActiveAndEnabled && s.Rect.Width > 0
                && s.GetComponentInParent<Canvas>() is { KeyboardNavigation: true })
                _candidates.Add(s);
    }

    /// <summary>Left and right move between widgets unless a canvas of the candidates keeps them for its screen.</summary>
    private bool HorizontalArrows()
    {
        for (int i = 0; i < _candidates.Count; i++)
            if (_candidates[i].GetComponentInParent<Canvas>() is { HorizontalArrowNavigation: false }) return false;
        return true;
    }

    private void Step(int direction)
    {
        int at = Selected is null ? (direction > 0 ? -1 : 0) : _candidates.IndexOf(Selected);
        int n = _candidates.Count;
        Selected = _candidates[((at + direction) % n + n) % n];
    }

    /// <summary>The nearest widget whose centre lies in <paramref name="dir"/>, favouring those straight ahead; the first one when none is selected.</summary>
    private void Move(Vector2 dir, Input input, Key key)
    {
        input.UseKeyDown(key);
        if (Selected is null) { Selected = _candidates[0]; return; }
        var from = Selected.Rect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == Selected) continue;
            var d = c.Rect.Center - from;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 1f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = ahead + side * 2f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best is not null) Selected = best;
    }

    private static void Press(Selectable s, UiSystem ui)
    {
        switch (s)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.Click(); break;
            case Dropdown d when d.Options.Count > 0: ui.OpenList(d); d.HoveredOption = d.Value; break;
            case InputField f: ui.Focus(f); break;
        }
    }

    private static void RouteOpenList(Input input, Dropdown open, UiSystem ui)
    {
        int n = open.Options.Count;
        if (n == 0) return;
        if (input.GetKeyDown(Key.Down)) { open.HoveredOption = Math.Min(n - 1, Math.Max(0, open.HoveredOption + 1)); input.UseKeyDown(Key.Down); }
        else if (input.GetKeyDown(Key.Up)) { open.HoveredOption = Math.Max(0, open.HoveredOption - 1); input.UseKeyDown(Key.Up); }
        else if (input.GetKeyDown(Key.Escape)) { input.UseKeyDown(Key.Escape); ui.CloseList(); }
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            input.UseKeyDown(Key.Enter);
            input.UseKeyDown(Key.Space);
            int chosen = open.HoveredOption;
            ui.CloseList();
            if (chosen >= 0 && open.Interactable) open.Value = chosen;
        }
    }
}
