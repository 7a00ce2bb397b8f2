using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using Quarn.Game.InGameUi;

namespace Quarn.Game.Content;

/// <summary>The HUD's templates: the floating name label over a car.</summary>
public static partial class GameContent
{
    static partial void RegisterUiTemplates(App app) => app.Resources.AddPrefab(PlayerTag.TemplatePath, BuildNameLabel);

    /// <summary>
    /// A name label: anchored at the bottom-left of its parent, so its position is the screen
    /// point it stands over. A very long nickname is cut short by the tag before it gets here.
    /// </summary>
    private static GameObject BuildNameLabel(Transform? parent)
    {
        var root = parent is null ? new GameObject("Name") : new GameObject("Name", parent);
        var frame = root.AddComponent<Widget>();
        frame.Anchor = Vector2.Zero;
        frame.Size = new Vector2(220, 30);
        var textGo = new GameObject("Text", root.Transform);
        var text = textGo.AddComponent<Text>();
        text.Stretch = true;
        text.FontSize = 22;
        text.Color = new Color(1f, 1f, 1f, 0.95f);
        text.Outline = true;
        return root;
    }
}
