using System.Text;
using Quarn.Engine.UI;

namespace Quarn.Game.InGameUi;

/// <summary>
/// Makes text from outside the game (chat lines, nicknames) safe to show on one line of the HUD:
/// control characters (line feeds among them) become spaces, letters the font cannot draw become
/// "?", and a text longer than its place is cut with "…". Text that needs no change is returned
/// as it is, so a clean name costs nothing.
/// </summary>
public static class HudText
{
    public const char Ellipsis = '\u2026';

    public static string OneLine(string? text, int maxChars)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (maxChars < 1) maxChars = 1;
        if (text.Length <= maxChars && IsClean(text)) return text;

        var sb = new StringBuilder(Math.Min(text.Length, maxChars + 1));
        int letters = 0;
        for (int i = 0; i < text.Length && letters <= maxChars; i++)
        {
            char c = text[i];
            // A letter outside the basic plane is one letter the font lacks, not two.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            sb.Append(char.IsControl(c) || char.IsWhiteSpace(c) ? ' ' : Glyphs.IsDrawable(c) ? c : '?');
            letters++;
        }
        if (letters > maxChars)
        {
            sb.Length = maxChars - 1;
            sb.Append(Ellipsis);
        }
        return sb.ToString();
    }

    private static bool IsClean(string text)
    {
        foreach (var c in text)
            if (c != ' ' && (char.IsControl(c) || char.IsWhiteSpace(c) || !Glyphs.IsDrawable(c))) return false;
        return true;
    }
}
