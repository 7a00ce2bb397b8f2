namespace Quarn.Engine.UI;

/// <summary>A label of the immediate-mode pass, placed in its layout slot.</summary>
public readonly record struct GuiLabel(string Text, ScreenRect Rect, int FontSize);

/// <summary>
/// The immediate-mode GUI: each pass collects the labels the components ask for, stacked
/// downwards from the top-left corner of the screen. A backend draws them after the widgets.
/// </summary>
public sealed class ImmediateGui : IImmediateGui
{
    public const int Margin = 10;
    public const int LineHeight = 22;
    public const int FontSize = 18;

    private readonly List<GuiLabel> _labels = new();
    private readonly ListView<GuiLabel> _labelsView;
    private int _screenWidth;
    private int _screenHeight;

    public ImmediateGui() => _labelsView = new ListView<GuiLabel>(_labels);

    public ListView<GuiLabel> Labels => _labelsView;

    /// <summary>Starts a new pass for a screen of the given size; the labels of the last pass are dropped.</summary>
    public void Begin(int screenWidth, int screenHeight)
    {
        _labels.Clear();
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
    }

    /// <summary>Collects the labels of every active component of <paramref name="app"/>.</summary>
    public void Run(App app)
    {
        Begin(app.Screen.Width, app.Screen.Height);
        app.RunGuiPass(this);
    }

    public void Label(string text)
    {
        text ??= "";
        int lines = 1;
        foreach (var ch in text) if (ch == '\n') lines++;
        float top = _screenHeight - Margin - Used();
        float height = lines * LineHeight;
        _labels.Add(new GuiLabel(text, new ScreenRect(Margin, top - height, MathF.Max(0, _screenWidth - 2 * Margin), height), FontSize));
    }

    private float Used()
    {
        float used = 0;
        foreach (var l in _labels) used += l.Rect.Height;
        return used;
    }
}
