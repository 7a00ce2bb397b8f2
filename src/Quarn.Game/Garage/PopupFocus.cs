using Quarn.Engine;
using Quarn.Engine.UI;

namespace Quarn.Game.Garage;

/// <summary>
/// A popup's hold on the keyboard and gamepad. When the popup opens, its button takes the
/// selection, so Enter, Space or a pad's A answer it at once, without a Tab first. When it closes
/// (by its button or Escape), the selection goes back to the control that had it, or, when that
/// one can no longer be pressed (the watch-video button waits for the next video), wherever
/// <see cref="ReturnElsewhere"/> puts it.
/// </summary>
public sealed class PopupFocus : Component
{
    /// <summary>The button selected when the popup opens.</summary>
    public Selectable? Default { get; set; }

    /// <summary>Places the selection on closing when the control that had it cannot take it back; none leaves nothing selected.</summary>
    public Action? ReturnElsewhere { get; set; }

    private Selectable? _before;

    protected override void OnEnable()
    {
        var ui = UiSystem.For(App);
        _before = ui.Selected;
        ui.Select(Default);
    }

    protected override void OnDisable()
    {
        var ui = UiSystem.For(App);
        var before = _before;
        _before = null;
        // The pointer took over while the popup was open (a mouse answered it), or the keys moved
        // on: the selection is not the popup's to give back.
        if (ui.Selected != Default) return;
        if (CanTake(before)) ui.Select(before);
        else if (ReturnElsewhere is not null) ReturnElsewhere();
        else ui.Select(null);
    }

    /// <summary>Whether the keyboard can work <paramref name="s"/> now.</summary>
    public static bool CanTake(Selectable? s) => s.IsAlive() && s!.Interactable && s.IsActiveAndEnabled;
}
