using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quarn.Engine.Desktop;

/// <summary>
/// The interface font at a few pixel sizes (text is drawn from the nearest larger one, so it stays
/// sharp). It is DejaVu Sans where installed, else the sans-serif font with Turkish letters that
/// fontconfig names, else the drawing library's own font (which lacks the Turkish letters) with
/// one warning line. The fonts carry English, the Latin-1 letters and every Turkish letter.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    public const string DejaVuPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private static readonly int[] Sizes = { 20, 36, 64, 112 };

    private readonly Font[] _fonts;
    private readonly bool _owned;

    public string Source { get; }

    private FontSet(Font[] fonts, bool owned, string source)
    {
        _fonts = fonts;
        _owned = owned;
        Source = source;
    }

    /// <summary>Letters the game's texts need: printable ASCII, Latin-1, the Turkish letters and a few symbols.</summary>
    public static int[] Codepoints() => Quarn.Engine.UI.Glyphs.Codepoints();

    public static FontSet Load(Log log)
    {
        var path = File.Exists(DejaVuPath) ? DejaVuPath : AskFontconfig();
        if (path is not null)
        {
            var cps = Codepoints();
            var fonts = new Font[Sizes.Length];
            bool ok = true;
            for (int i = 0; i < Sizes.Length && ok; i++)
            {
                fonts[i] = Raylib.LoadFontEx(path, Sizes[i], cps, cps.Length);
                ok = fonts[i].GlyphCount > 0 && fonts[i].Texture.Id != 0;
                if (ok) Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
            }
            if (ok) return new FontSet(fonts, owned: true, path);
            for (int i = 0; i < fonts.Length; i++) if (fonts[i].Texture.Id != 0) Raylib.UnloadFont(fonts[i]);
        }
        log.Warning("No font with Turkish letters found (install fonts-dejavu-core); using the built-in font, which cannot draw ı İ ş Ş ğ Ğ.");
        var def = Raylib.GetFontDefault();
        return new FontSet(new[] { def }, owned: false, "built-in");
    }

    private static string? AskFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", "sans:lang=tr" })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private Font Pick(float size)
    {
        foreach (var f in _fonts) if (f.BaseSize >= size) return f;
        return _fonts[^1];
    }

    /// <summary>The base size of the font that text of <paramref name="size"/> pixels is drawn with.</summary>
    public int BaseSizeFor(float size) => Pick(size).BaseSize;

    // In proportion to the size, as the glyphs' advances are: a line's width is proportional to its size.
    private static float Spacing(float size) => size / 40f;

    /// <summary>The size of a line given as UTF-8 with a closing zero.</summary>
    public Vector2 Measure(ReadOnlySpan<byte> utf8, float size)
    {
        if (utf8.Length <= 1) return new Vector2(0, size);
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(Pick(size), (sbyte*)p, size, Spacing(size));
    }

    /// <summary>Draws a line given as UTF-8 with a closing zero, with its top-left corner at <paramref name="topLeft"/> (library coordinates).</summary>
    public void Draw(ReadOnlySpan<byte> utf8, Vector2 topLeft, float size, RlColor color)
    {
        if (utf8.Length <= 1) return;
        fixed (byte* p = utf8) Raylib.DrawTextEx(Pick(size), (sbyte*)p, topLeft, size, Spacing(size), color);
    }

    public void Dispose()
    {
        if (!_owned) return;
        foreach (var f in _fonts) Raylib.UnloadFont(f);
    }
}
