using Quarn.Engine;
using Quarn.Engine.UI;

namespace Quarn.Game.InGameUi;

/// <summary>
/// Keeps the cars' name labels off the HUD: a label that would overlap a panel of the HUD or an
/// on-screen driving control is made invisible until its car moves clear again. The labels are
/// looked up a few times a second; the per-frame check allocates nothing.
/// </summary>
public sealed class NameTagMask : Component
{
    private const int LookUpEveryFrames = 15;

    /// <summary>The widgets no name label may cover (set by the scene).</summary>
    public readonly List<Widget> Covers = new();

    private readonly List<PlayerTag> _tags = new();
    private readonly Dictionary<Text, float> _alphaOf = new();
    private int _frame;

    protected override void LateUpdate()
    {
        if (_frame++ % LookUpEveryFrames == 0) App.Scenes.FindObjectsOfType(_tags);
        for (int i = 0; i < _tags.Count; i++)
        {
            var label = _tags[i].IsAlive() ? _tags[i].Label : null;
            if (label is null || label.IsDestroyed) continue;
            var text = label.GetComponentInChildren<Text>();
            if (text is null) continue;
            bool hidden = text.Color.A <= 0f;
            bool covers = Covered(text.Rect);
            if (covers && !hidden)
            {
                _alphaOf[text] = text.Color.A;
                text.Color = text.Color.WithAlpha(0f);
            }
            else if (!covers && hidden && _alphaOf.Remove(text, out var alpha))
                text.Color = text.Color.WithAlpha(alpha);
        }
    }

    /// <summary>Whether a label at <paramref name="r"/> would lie over any of the HUD's widgets.</summary>
    public bool Covered(ScreenRect r)
    {
        for (int i = 0; i < Covers.Count; i++)
        {
            var c = Covers[i];
            if (!c.IsActiveAndEnabled) continue;
            var o = c.Rect;
            if (r.X < o.X + o.Width && o.X < r.X + r.Width && r.Y < o.Y + o.Height && o.Y < r.Y + r.Height) return true;
        }
        return false;
    }

    protected override void OnDestroy() => _alphaOf.Clear();
}
