using System.Globalization;
using Quarn.Engine;

namespace Quarn.Game.Localize;

/// <summary>
/// Coin amounts as the player reads them: whole numbers grouped by thousands, with the grouping
/// mark of the device's language (12,500 in English, 12.500 in Turkish).
/// </summary>
public static class CoinFormat
{
    private static readonly CultureInfo English = CultureInfo.GetCultureInfo("en-US");
    private static readonly CultureInfo Turkish = CultureInfo.GetCultureInfo("tr-TR");

    public static string Format(int amount) =>
        amount.ToString("N0", LocalDicts.IsTurkish(App.CurrentOrNull?.Screen.SystemLanguage) ? Turkish : English);
}
