using Quarn.Engine;
using Quarn.Engine.UI;

namespace Quarn.Game.InGameUi;

/// <summary>
/// Keeps the cars' name labels off the HUD: a label that would overlap a panel of the HUD or an
/// on-screen driving control is made invisible until its car moves clear again. The labels hang
/// under the dashboard: they are looked up again only when its children change (a car comes or
/// goes), so the per-frame check allocates nothing.
/// </summary>
public sealed class NameTagMask : Component
{
    /// <summary>The widgets no name label may cover (set by the scene).</summary>
    public readonly List<Widget> Covers = new();

    /// <summary>The object the name labels are made under (the dashboard).</summary>
    public Transform? LabelParent;

    private readonly List<PlayerTag> _tags = new();
    private readonly List<Text?> _texts = new();
    private readonly Dictionary<Text, float> _alphaOf = new();
    private int _children = -1;

    protected override void LateUpdate()
    {
        int children = LabelParent?.ChildCount ?? 0;
        if (children != _children)
        {
            _children = children;
            App.Scenes.FindObjectsOfType(_tags);
            _texts.Clear();
            for (int i = 0; i < _tags.Count; i++) _texts.Add(_tags[i].Label?.GetComponentInChildren<Text>());
        }
        for (int i = 0; i < _tags.Count; i++)
        {
            var text = _texts[i];
            if (text is null || text.IsDestroyed || !_tags[i].IsAlive()) continue;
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
