using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>A text widget.</summary>
public sealed class Text : Widget
{
    private string _content = "";
    public string Content { get => _content; set => _content = value ?? ""; }
    public int FontSize { get; set; } = 24;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Outline { get; set; } = true;
    /// <summary>Breaks lines between words so that they fit the widget's width.</summary>
    public bool WordWrap { get; set; }
}

/// <summary>An image widget: a coloured rectangle with a fill amount (progress and stat bars).</summary>
public sealed class Image : Widget
{
    /// <summary>Fraction from 0 to 1 of the image drawn, filling from the left.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Name of a picture the backend knows; null for a plain colour.</summary>
    public string? Sprite { get; set; }
    public float CornerRadius { get; set; }
}

/// <summary>
/// A widget the pointer works (button, toggle, drop-down, input field): it stops clicks, and the
/// UI shows it hovered and held down while the pointer is on it, unless it is not interactable.
/// </summary>
public abstract class Selectable : Widget
{
    protected Selectable() => BlocksPointer = true;

    /// <summary>Whether it takes clicks; one that does not keeps its plain look under the pointer.</summary>
    public bool Interactable { get; set; } = true;
    public bool Hovered { get; internal set; }
    /// <summary>True while the left button that went down on it is held and the pointer is still on it.</summary>
    public bool Pressed { get; internal set; }
}

/// <summary>A button. Clicks reach only the top-most widget under the pointer.</summary>
public sealed class Button : Selectable
{
    private readonly List<Action> _listeners = new();
    public Color NormalColor { get; set; } = new(0.14f, 0.16f, 0.22f, 0.92f);
    public Color HoverColor { get; set; } = new(0.22f, 0.26f, 0.36f, 0.95f);
    public Color PressedColor { get; set; } = new(0.35f, 0.42f, 0.6f, 1f);
    public Color DisabledColor { get; set; } = new(0.2f, 0.2f, 0.2f, 0.6f);

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the click listeners, if the button is interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        foreach (var l in _listeners.ToArray()) l();
    }
}

/// <summary>An on/off toggle.</summary>
public sealed class Toggle : Selectable
{
    private readonly List<Action<bool>> _listeners = new();
    private bool _isOn;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            foreach (var l in _listeners.ToArray()) l(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;
    public void AddListener(Action<bool> listener) => _listeners.Add(listener);
    /// <summary>Colour of the check box; the check mark uses <see cref="CheckColor"/>.</summary>
    public Color BoxColor { get; set; } = new(0.14f, 0.16f, 0.22f, 0.92f);
    public Color CheckColor { get; set; } = new(1f, 0.8f, 0.15f);

    /// <summary>Flips the toggle as a pointer click does, if it is interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        IsOn = !IsOn;
    }
}

/// <summary>A drop-down list of options; <see cref="Value"/> is the chosen index.</summary>
public sealed class Dropdown : Selectable
{
    private readonly List<Action<int>> _listeners = new();
    private int _value;

    public List<string> Options { get; } = new();
    public bool Expanded { get; set; }

    public int Value
    {
        get => _value;
        set
        {
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (_value == v) return;
            _value = v;
            foreach (var l in _listeners.ToArray()) l(v);
        }
    }

    /// <summary>The option under the pointer while the list is open, or -1.</summary>
    public int HoveredOption { get; internal set; } = -1;
    public int FontSize { get; set; } = 22;
    public Color BackgroundColor { get; set; } = new(0.14f, 0.16f, 0.22f, 0.95f);
    public Color HighlightColor { get; set; } = new(0.35f, 0.42f, 0.6f, 1f);
    public Color TextColor { get; set; } = Color.White;

    /// <summary>The text of the chosen option ("" with no options).</summary>
    public string CaptionText => _value >= 0 && _value < Options.Count ? Options[_value] : "";

    /// <summary>
    /// The rectangle of option <paramref name="index"/> of the open list: the options hang below
    /// the drop-down, each as tall as the drop-down itself.
    /// </summary>
    public ScreenRect OptionRect(int index)
    {
        var r = Rect;
        return new ScreenRect(r.X, r.Y - (index + 1) * r.Height, r.Width, r.Height);
    }

    public void SetValueWithoutNotify(int value) => _value = value;
    public void ClearOptions() { Options.Clear(); _value = 0; }
    public void AddOptions(IEnumerable<string> options) => Options.AddRange(options);
    public void AddListener(Action<int> listener) => _listeners.Add(listener);
}

/// <summary>A one-line text input.</summary>
public sealed class InputField : Selectable
{
    private readonly List<Action<string>> _submit = new();
    private readonly List<Action<string>> _changed = new();
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (v.Length > CharacterLimit && CharacterLimit > 0) v = v[..CharacterLimit];
            if (_text == v) return;
            _text = v;
            foreach (var l in _changed.ToArray()) l(v);
        }
    }

    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; }
    public bool IsFocused { get; set; }
    public int FontSize { get; set; } = 24;
    public Color BackgroundColor { get; set; } = new(0.95f, 0.95f, 0.97f, 0.95f);
    public Color TextColor { get; set; } = new(0.08f, 0.08f, 0.1f);
    public Color PlaceholderColor { get; set; } = new(0.45f, 0.45f, 0.5f);

    /// <summary>Appends typed characters (control characters are dropped), within <see cref="CharacterLimit"/>.</summary>
    public void InsertText(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return;
        var sb = new System.Text.StringBuilder(_text);
        foreach (var ch in typed)
            if (!char.IsControl(ch)) sb.Append(ch);
        Text = sb.ToString();
    }

    /// <summary>Removes the last character (a whole surrogate pair when the text ends in one).</summary>
    public void Backspace()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
        Text = _text[..^cut];
    }

    public void AddSubmitListener(Action<string> listener) => _submit.Add(listener);
    public void AddChangeListener(Action<string> listener) => _changed.Add(listener);
    public void Submit()
    {
        foreach (var l in _submit.ToArray()) l(_text);
    }
}
