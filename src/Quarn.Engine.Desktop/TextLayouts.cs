using System.Text;

namespace Quarn.Engine.Desktop;

/// <summary>
/// A text laid out for drawing: its lines (split at '\n', or wrapped between words to a width) as
/// the library reads them (UTF-8 with a closing zero), each with its width at the size it was
/// measured at. A line's width grows in proportion to the size drawn with one font, so the widths
/// at any size of that font follow from them.
/// </summary>
internal sealed class TextLayout
{
    public byte[][] Lines = Array.Empty<byte[]>();
    internal float[] Widths = Array.Empty<float>();
    /// <summary>The width of the widest line.</summary>
    internal float Width;
    internal float MeasuredPx = 1f;
    internal int LastUsed;

    /// <summary>The width of line <paramref name="line"/> drawn at <paramref name="px"/> pixels.</summary>
    public float LineWidth(int line, float px) => Widths[line] * (px / MeasuredPx);

    /// <summary>The width of the widest line drawn at <paramref name="px"/> pixels.</summary>
    public float WidthAt(float px) => Width * (px / MeasuredPx);
}

/// <summary>
/// Lays texts out once and keeps the result while the text is drawn: a label whose text does not
/// change is split, encoded and measured only the first time, so drawing it every frame allocates
/// nothing. A text that is not wrapped is laid out once for every size drawn with the same font,
/// so a label that grows and shrinks (a pulsing button, a counter that pops) is not laid out
/// again every frame. A layout not asked for in a while (a text that changed, a screen that
/// closed) is dropped.
/// </summary>
internal sealed class TextLayouts
{
    // Px is the size for a wrapped text (where the lines break depends on it), else the base size of the font drawn with.
    private readonly record struct Key(string Text, float Px, float WrapWidth);

    // Long enough for a text that is drawn every other frame (a blinking caret, a pulse) to stay.
    private const int KeptFrames = 120;

    public const float NoWrap = -1f;

    private readonly FontSet _fonts;
    private readonly Dictionary<Key, TextLayout> _layouts = new();
    private readonly List<string> _words = new();
    private int _frame;

    public TextLayouts(FontSet fonts) => _fonts = fonts;

    /// <summary>How many layouts are kept (the log's frame statistics and tests read it).</summary>
    public int Count => _layouts.Count;

    /// <summary>Ends a frame of drawing: layouts that were not used for a while are dropped.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 30 != 0) return;
        foreach (var (key, layout) in _layouts)
            if (_frame - layout.LastUsed > KeptFrames) _layouts.Remove(key);
    }

    /// <summary>
    /// <paramref name="text"/> at <paramref name="px"/> pixels, split at '\n' and, when
    /// <paramref name="wrapWidth"/> is given (zero or more), wrapped to lines no wider than it.
    /// </summary>
    public TextLayout Get(string text, float px, float wrapWidth = NoWrap)
    {
        var key = wrapWidth < 0 ? new Key(text, _fonts.BaseSizeFor(px), NoWrap) : new Key(text, px, wrapWidth);
        if (!_layouts.TryGetValue(key, out var layout))
        {
            layout = Build(text, px, key.WrapWidth);
            _layouts[key] = layout;
        }
        layout.LastUsed = _frame;
        return layout;
    }

    private TextLayout Build(string text, float px, float wrapWidth)
    {
        // Most labels are one line (a counter, a name tag): laid out without splitting anything.
        if (wrapWidth < 0 && !text.Contains('\n'))
        {
            var utf8 = Encode(text);
            float width = utf8.Length <= 1 ? 0f : _fonts.Measure(utf8, px).X;
            return new TextLayout { Lines = [utf8], Widths = [width], Width = width, MeasuredPx = px };
        }
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (wrapWidth < 0) { lines.Add(paragraph); continue; }
            Wrap(paragraph, px, wrapWidth, lines);
        }
        var layout = new TextLayout { Lines = new byte[lines.Count][], Widths = new float[lines.Count], MeasuredPx = px };
        for (int i = 0; i < lines.Count; i++)
        {
            var utf8 = Encode(lines[i]);
            layout.Lines[i] = utf8;
            layout.Widths[i] = utf8.Length <= 1 ? 0f : _fonts.Measure(utf8, px).X;
            layout.Width = MathF.Max(layout.Width, layout.Widths[i]);
        }
        return layout;
    }

    /// <summary>Splits a paragraph into lines no wider than <paramref name="width"/>, between words (a longer word keeps its own line).</summary>
    private void Wrap(string paragraph, float px, float width, List<string> into)
    {
        _words.Clear();
        _words.AddRange(paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var line = "";
        foreach (var word in _words)
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && _fonts.Measure(Encode(candidate), px).X > width)
            {
                into.Add(line);
                line = word;
            }
            else line = candidate;
        }
        into.Add(line);
        _words.Clear();
    }

    private static byte[] Encode(string line)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
        Encoding.UTF8.GetBytes(line, bytes);
        return bytes;
    }
}
