namespace Quarn.Engine.UI;

/// <summary>
/// The letters the game's font draws: printable ASCII, Latin-1, the Turkish letters and a few
/// symbols. The desktop backend loads exactly these; texts from outside (chat lines, nicknames)
/// are cleaned against the same list before they are shown.
/// </summary>
public static class Glyphs
{
    private static readonly int[] Extra =
    {
        0x011E, 0x011F, // Ğ ğ
        0x0130, 0x0131, // İ ı
        0x015E, 0x015F, // Ş ş
        0x2013, 0x2014, 0x2022, 0x2026, 0x20AC, // – — • … €
        0x25B2, 0x25BC, 0x25C0, 0x25B6, 0x2713, // ▲ ▼ ◀ ▶ ✓
    };

    /// <summary>Every code point of the font, in order.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(Extra);
        return list.ToArray();
    }

    /// <summary>Whether the font has a letter for <paramref name="c"/>.</summary>
    public static bool IsDrawable(char c) =>
        c is >= ' ' and <= '~' || c is >= '\u00A0' and <= '\u00FF' || Array.IndexOf(Extra, c) >= 0;
}
