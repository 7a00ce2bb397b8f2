/*
 * Checks that HudText.OneLine turns outside text into one line within a length limit, and returns
 * the same string object when nothing needs changing.
 */
using Quarn.Game.InGameUi;

namespace Quarn.Game.Tests.Hud;

public class HudTextTests
{
    /// <summary>
    /// Eleven letters against a limit of 10 keep nine, and the ellipsis takes the tenth place.
    /// </summary>
    [Theory]
    [InlineData("Racer", 10, "Racer")]
    [InlineData("Şoför Çılgın İğne", 30, "Şoför Çılgın İğne")]
    [InlineData("line\nbreak\tand\u0007bell", 30, "line break and bell")]
    [InlineData("abcdefghij", 10, "abcdefghij")]
    [InlineData("abcdefghijk", 10, "abcdefghi\u2026")]
    [InlineData("smile \U0001F600 done", 30, "smile ? done")]
    [InlineData("日本語", 30, "???")]
    [InlineData("", 5, "")]
    [InlineData(null, 5, "")]
    public void Outside_text_is_made_one_clean_line_that_fits(string? text, int max, string expected)
    {
        var shown = HudText.OneLine(text, max);
        Assert.Equal(expected, shown);
        Assert.True(shown.Length <= max);
    }

    [Fact]
    public void A_clean_text_is_handed_back_as_it_is()
    {
        var name = "Racer";
        Assert.Same(name, HudText.OneLine(name, 20));
    }
}
