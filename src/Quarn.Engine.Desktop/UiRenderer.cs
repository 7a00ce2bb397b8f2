/*
 * Draws one frame of user interface by walking the flat widget list that UiTree.Collect fills and
 * handing each known type to its own method. Those methods come down to Fill, Border and
 * DrawLines, which convert engine rectangles to pixels through ToRl and _k. Draw stores _k and the
 * screen height first, since the helpers read them from the fields rather than as parameters. Text
 * is laid out through the TextLayouts cache, which Draw ages by one frame at its end.
 */
using System.Numerics;
using Quarn.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using EColor = Quarn.Engine.Rendering.Color;
using Image = Quarn.Engine.UI.Image;

namespace Quarn.Engine.Desktop;

/// <summary>
/// Draws the widgets in their covering order (<see cref="UiTree"/>), an open drop-down list over
/// them, then the immediate-mode labels, then the overlays. Engine rectangles have their origin at the bottom-left;
/// they are flipped here. <c>scale</c> enlarges everything for super-sized screenshots.
/// </summary>
internal sealed class UiRenderer
{
    private readonly FontSet _fonts;
    private readonly TextLayouts _layouts;
    private readonly List<Widget> _widgets = new();
    /// <summary>
    /// Pixels per engine unit for the current Draw call. Positions, sizes, corner radii and font
    /// sizes must each be multiplied by it exactly once.
    /// </summary>
    private float _k = 1f;
    private float _screenHeight;

    public UiRenderer(FontSet fonts)
    {
        _fonts = fonts;
        _layouts = new TextLayouts(fonts);
    }

    /// <summary>Texts drawn in the last frame, in drawing order (tests and the log read them).</summary>
    public List<string> DrawnTexts { get; } = new();

    public void Draw(App app, ImmediateGui gui, float scale)
    {
        _k = scale;
        _screenHeight = app.Screen.Height;
        DrawnTexts.Clear();
        // The index of the first overlay in _widgets; it equals the list's length when there are
        // no overlays.
        int belowOverlays = UiTree.Collect(app, _widgets);
        Dropdown? open = null;
        for (int n = 0; n < _widgets.Count; n++)
        {
            // Runs before the first overlay is drawn, so overlays cover the list and labels. It
            // resets open to null, and a drop-down met later, among the overlays, sets it again.
            if (n == belowOverlays) open = DrawHudTop(open, gui);
            switch (_widgets[n])
            {
                case Text t: DrawText(t); break;
                case Image i: DrawImage(i); break;
                case Panel p: Fill(p.Rect, p.Color, 0f); break;
                case Button b: DrawButton(b); break;
                case Toggle t: DrawToggle(t); break;
                case Dropdown d: DrawDropdown(d); if (d.Expanded) open = d; break;
                case InputField f: DrawInput(f, app.Clock.RealTime); break;
            }
        }
        // Without overlays the loop never reaches this index: with 5 widgets it ends at n = 4
        // while belowOverlays is 5. The two calls exclude each other, so the labels are drawn once
        // per frame.
        if (belowOverlays == _widgets.Count) open = DrawHudTop(open, gui);
        // Still set here only for a drop-down expanded among the overlays; its list goes over
        // them.
        if (open is not null) DrawOpenList(open);
        _layouts.EndFrame();
    }

    // What lies over the widgets but under the overlays: an open drop-down list and the immediate-mode labels.
    private Dropdown? DrawHudTop(Dropdown? open, ImmediateGui gui)
    {
        if (open is not null) DrawOpenList(open);
        foreach (var label in gui.Labels)
            DrawLines(label.Text, label.Rect, label.FontSize, TextAlign.Left, EColor.White, outline: true, verticalCenter: false);
        // Null tells Draw that the list is done, otherwise its last step would draw it again over
        // the overlays.
        return null;
    }

    private Rectangle ToRl(ScreenRect r) =>
        new(r.X * _k, Coords.TopY(r.Y, r.Height, _screenHeight) * _k, r.Width * _k, r.Height * _k);

    private void Fill(ScreenRect r, EColor color, float cornerPixels)
    {
        if (color.A <= 0.001f || r.Width <= 0 || r.Height <= 0) return;
        var rec = ToRl(r);
        if (cornerPixels > 0.5f)
        {
            // The library takes roundness as a share of half the shorter side, hence the factor 2.
            // A radius of 12 on a side of 40 gives 24 / 40 = 0.6, at any _k because both parts
            // grow with it. The clamp turns too large a radius into fully round ends.
            float roundness = Math.Clamp(2f * cornerPixels * _k / MathF.Min(rec.Width, rec.Height), 0f, 1f);
            Raylib.DrawRectangleRounded(rec, roundness, 8, Coords.ToRl(color));
        }
        else Raylib.DrawRectangleRec(rec, Coords.ToRl(color));
    }

    private void Border(ScreenRect r, EColor color, float thickness, float cornerPixels)
    {
        var rec = ToRl(r);
        float roundness = cornerPixels > 0 ? Math.Clamp(2f * cornerPixels * _k / MathF.Min(rec.Width, rec.Height), 0f, 1f) : 0f;
        Raylib.DrawRectangleRoundedLinesEx(rec, roundness, 8, thickness * _k, Coords.ToRl(color));
    }

    private void DrawImage(Image i)
    {
        var r = i.Rect;
        float fill = Math.Clamp(i.FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        // The left edge stays and the right one moves: 200 wide at a fill of 0.25 draws 50. The
        // corner is worked out from the narrowed rectangle, so a nearly empty bar gets rounder
        // ends.
        Fill(r with { Width = r.Width * fill }, i.Color, i.CornerRadius * i.UiScale);
    }

    private void DrawButton(Button b)
    {
        // The order sets the priority: disabled beats pressed, and pressed beats hovered.
        var color = !b.Interactable ? b.DisabledColor : b.Pressed ? b.PressedColor : b.Hovered ? b.HoverColor : b.NormalColor;
        var r = b.Rect;
        float corner = MathF.Min(12f, r.Height * 0.3f);
        // A slightly darker lip under the button gives it some depth; a pressed button sinks onto it.
        if (!b.Pressed) Fill(r with { Y = r.Y - 3 }, color.Scaled(0.55f).WithAlpha(color.A), corner);
        // Y grows upwards in engine rectangles, so subtracting 2 moves the face down.
        Fill(b.Pressed ? r with { Y = r.Y - 2 } : r, color, corner);
        if (b.Hovered && b.Interactable) Border(r, new EColor(1f, 0.85f, 0.3f, 0.9f), 2f, corner);
    }

    private void DrawToggle(Toggle t)
    {
        var r = t.Rect;
        float side = MathF.Min(r.Height, 36f * t.UiScale);
        var box = new ScreenRect(r.X, r.Y + (r.Height - side) / 2, side, side);
        var boxColor = t.Pressed ? t.BoxColor.Scaled(1.5f) : t.Hovered ? t.BoxColor.Scaled(1.3f) : t.BoxColor;
        Fill(box, boxColor.WithAlpha(t.BoxColor.A), 6f);
        Border(box, t.Hovered ? new EColor(1f, 0.85f, 0.3f) : new EColor(1f, 1f, 1f, 0.5f), 2f, 6f);
        if (t.IsOn)
        {
            float inset = side * 0.22f;
            Fill(new ScreenRect(box.X + inset, box.Y + inset, side - 2 * inset, side - 2 * inset), t.CheckColor, 3f);
        }
    }

    private void DrawDropdown(Dropdown d)
    {
        var r = d.Rect;
        var bg = d.Hovered || d.Expanded ? d.BackgroundColor.Scaled(1.3f).WithAlpha(d.BackgroundColor.A) : d.BackgroundColor;
        Fill(r, bg, 8f);
        if (d.Hovered) Border(r, new EColor(1f, 0.85f, 0.3f, 0.9f), 2f, 8f);
        var inner = new ScreenRect(r.X + 12, r.Y, MathF.Max(0, r.Width - 48), r.Height);
        DrawLines(d.CaptionText, inner, d.FontSize * d.UiScale, TextAlign.Left, d.TextColor, outline: false, verticalCenter: true);
        DrawLines(d.Expanded ? "▲" : "▼", new ScreenRect(r.X + r.Width - 36 * d.UiScale, r.Y, 28 * d.UiScale, r.Height), d.FontSize * 0.8f * d.UiScale,
            TextAlign.Center, d.TextColor, outline: false, verticalCenter: true);
    }

    private void DrawOpenList(Dropdown d)
    {
        for (int i = 0; i < d.Options.Count; i++)
        {
            var r = d.OptionRect(i);
            // The hovered row wins over the selected one. Alpha is forced to 1 on the other rows
            // so the widgets beneath do not show through.
            var bg = i == d.HoveredOption ? d.HighlightColor : i == d.Value ? d.BackgroundColor.Scaled(1.4f).WithAlpha(1f) : d.BackgroundColor.WithAlpha(1f);
            Fill(r, bg, 0f);
            DrawLines(d.Options[i], new ScreenRect(r.X + 12, r.Y, r.Width - 24, r.Height), d.FontSize * d.UiScale, TextAlign.Left,
                d.TextColor, outline: false, verticalCenter: true);
        }
    }

    private void DrawInput(InputField f, float realTime)
    {
        var r = f.Rect;
        Fill(r, f.BackgroundColor, 8f);
        Border(r, f.IsFocused ? new EColor(1f, 0.75f, 0.1f) : f.Hovered ? new EColor(0.5f, 0.55f, 0.7f) : new EColor(0.3f, 0.3f, 0.35f, 0.8f), 2f, 8f);
        var inner = new ScreenRect(r.X + 12, r.Y, MathF.Max(0, r.Width - 24), r.Height);
        bool empty = f.Text.Length == 0;
        var shown = empty && !f.IsFocused ? f.Placeholder : f.Text;
        float size = f.FontSize * f.UiScale;
        // The caret sits after the last letter. A text longer than the box is slid left so that its
        // end and the caret stay in view, and is cut at the box's inner edges.
        const float caretRoom = 4f;
        // Measured in pixels and divided back to engine units. DrawLines asks for the same text
        // and size, so both share one cached layout.
        float textWidth = shown.Length == 0 ? 0 : _layouts.Get(shown, size * _k).WidthAt(size * _k) / _k;
        // With an inner width of 200 and a text of 230, the slide is 34. The caret then starts at
        // 230 - 34 + 2 = 198 and, being 2 wide, ends at the inner edge.
        float slide = MathF.Max(0, textWidth + caretRoom - inner.Width);
        var clip = ToRl(inner);
        Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        DrawLines(shown, inner with { X = inner.X - slide, Width = inner.Width + slide }, size, TextAlign.Left,
            empty ? f.PlaceholderColor : f.TextColor, outline: false, verticalCenter: true);
        // Must come before anything else is drawn, or the caret and later widgets would be cut to
        // this box too.
        Raylib.EndScissorMode();
        // Shown in the first half of each second and hidden in the second half.
        if (f.IsFocused && (int)(realTime * 2f) % 2 == 0)
        {
            float x = inner.X + (empty ? 0 : textWidth - slide) + 2;
            Fill(new ScreenRect(x, r.Y + r.Height * 0.2f, 2, r.Height * 0.6f), f.TextColor, 0f);
        }
    }

    private void DrawText(Text t)
    {
        // A mirrored (negative) scale still gives a positive font size, and a scale of zero counts
        // as 1.
        float scale = MathF.Abs(t.Transform.LossyScale.Y);
        DrawLines(t.Content, t.Rect, t.FontSize * (scale > 0 ? scale : 1f) * t.UiScale, t.Align, t.Color, t.Outline, verticalCenter: true, t.WordWrap);
    }

    /// <summary>Draws text in an engine rectangle: lines split at '\n', aligned, centred vertically or from the top.</summary>
    private void DrawLines(string text, ScreenRect r, float size, TextAlign align, EColor color, bool outline, bool verticalCenter,
        bool wrap = false)
    {
        // Returns before the text is recorded, so DrawnTexts leaves out empty and invisible texts.
        if (string.IsNullOrEmpty(text) || color.A <= 0.001f || size <= 0) return;
        DrawnTexts.Add(text);
        float px = size * _k;
        var layout = _layouts.Get(text, px, wrap ? r.Width * _k : TextLayouts.NoWrap);
        var lines = layout.Lines;
        float lineHeight = px * 1.2f;
        var rec = ToRl(r);
        // Centres the block of lines, then the letters within their line height. With rec.Y 100,
        // height 60 and px 20, one line gives 100 + 18 + 2 = 120, so the letters span 120 to 140.
        float top = verticalCenter ? rec.Y + (rec.Height - lineHeight * lines.Length) / 2f + (lineHeight - px) / 2f : rec.Y;
        var main = Coords.ToRl(color);
        var shadow = new RlColor((byte)0, (byte)0, (byte)0, Coords.ToByte(0.85f * color.A));
        float o = MathF.Max(1f, px / 16f);
        for (int i = 0; i < lines.Length; i++)
        {
            var utf8 = lines[i];
            // Holds just the closing zero: a blank line draws nothing but keeps its height, as the
            // position comes from i.
            if (utf8.Length <= 1) continue;
            // The cached layout may have been measured at another size, so the width is rescaled
            // to px.
            float width = layout.LineWidth(i, px);
            float x = align switch
            {
                TextAlign.Left => rec.X,
                TextAlign.Right => rec.X + rec.Width - width,
                _ => rec.X + (rec.Width - width) / 2f,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
            if (outline)
            {
                // Four diagonal copies ring the letters as well as eight would, at half the drawing.
                for (int dx = -1; dx <= 1; dx += 2)
                    for (int dy = -1; dy <= 1; dy += 2)
                        _fonts.Draw(utf8, pos + new Vector2(dx * o, dy * o), px, shadow);
            }
            // Drawn last so that the letters cover the inner part of the outline copies.
            _fonts.Draw(utf8, pos, px, main);
        }
    }
}
