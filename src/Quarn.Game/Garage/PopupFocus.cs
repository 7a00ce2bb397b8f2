using Quarn.Engine;
using Quarn.Engine.UI;

namespace Quarn.Game.Garage;

/// <summary>
/// A popup's hold on the keyboard and gamepad. When the popup opens, its button takes the
/// selection, so Enter, Space or a pad's A answer it at once, without a Tab first. When it closes
/// (by its button or Escape), the selection goes back to the control that had it, or, when that
/// one can no longer be pressed (the watch-video button waits for the next video), to the first
/// of <see cref="ReturnTo"/> that can.
/// </summary>
public sealed class PopupFocus : Component
{
    /// <summary>The button selected when the popup opens.</summary>
    public Selectable? Default { get; set; }

    /// <summary>Where the selection goes on closing when the control that had it cannot take it back, in order.</summary>
    public Selectable?[] ReturnTo { get; set; } = [];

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
        // Someone moved the selection on while the popup was open: theirs stands.
        if (ui.Selected is not null && ui.Selected != Default) return;
        if (CanTake(before))
        {
            ui.Select(before);
            return;
        }
        foreach (var s in ReturnTo)
            if (CanTake(s))
            {
                ui.Select(s);
                return;
            }
        ui.Select(null);
    }

    private static bool CanTake(Selectable? s) => s.IsAlive() && s!.Interactable && s.IsActiveAndEnabled;
}
