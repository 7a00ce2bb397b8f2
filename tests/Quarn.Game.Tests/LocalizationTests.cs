/*
 * Checks key lookup in LocalDicts and the Localizer component that applies it to a label. Lookup
 * takes its language from the current app, so a test that translates first builds an app with
 * AppWithLanguage and keeps it current through a scope. The comparison of the two dictionaries
 * reads the tables directly and needs no app. The label test also runs frames, because a label
 * changes only when its Localizer starts.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.UI;
using Quarn.Game.Localize;

namespace Quarn.Game.Tests;

public class LocalizationTests
{
    /// <summary>
    /// The scene is built by an empty callback, so a frame runs only the objects a test adds. The
    /// app comes back not yet current; the caller does that and holds the scope.
    /// </summary>
    private static App AppWithLanguage(string language)
    {
        var app = new App(new AppOptions { Language = language });
        app.Scenes.SetBuildList(new[] { new SceneDefinition("Empty", _ => { }) });
        app.Scenes.LoadScene(0);
        return app;
    }

    /// <summary>
    /// German has no texts of its own here, so id_acc comes back in English, and an empty language
    /// does the same for start.
    /// </summary>
    [Theory]
    [InlineData("tr", "id_acc", "İvmeölçer")]
    [InlineData("de", "id_acc", "Accelerometer")]
    [InlineData("en", "id_break", "Breake")]
    [InlineData("tr", "id_break", "Fren")]
    [InlineData("", "start", "Start")]
    [InlineData("tr", "exit_game", "Oyundan Çık")]
    [InlineData("tr", "sign out", "Oturumu Kapat")]
    [InlineData("en", "sign out", "Sign out")]
    [InlineData("tr", "id_controlsettings", "Kontrol Ayarları")]
    [InlineData("tr", "congrats_coin_earn", "Tebrikler, 500 ALTIN kazandınız!")]
    [InlineData("en", "loading", "loading...")]
    public void A_key_gives_the_text_of_the_device_language_or_english(string language, string key, string expected)
    {
        var app = AppWithLanguage(language);
        using var scope = app.MakeCurrent();
        Assert.Equal(expected, LocalDicts.Translate(key));
        Assert.DoesNotContain(app.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Both_dictionaries_hold_the_same_keys_in_the_same_order_the_first_36_as_the_table_begins()
    {
        // Screens added later bring their own keys after the first 36.
        Assert.True(LocalDicts.EnDict.Count >= 36);
        Assert.Equal(LocalDicts.EnDict.Keys, LocalDicts.TrDict.Keys);
        Assert.Equal("buy_car", LocalDicts.EnDict.Keys.First());
        // Positions count from zero, so 35 is the 36th key. A key inserted before id_cancel would
        // push it on and fail here.
        Assert.Equal("id_cancel", LocalDicts.EnDict.Keys.ElementAt(35));
        // Turkish texts use the Turkish letters themselves, not look-alikes.
        Assert.Contains('\u0131', LocalDicts.TrDict["buy_car"]);
        Assert.StartsWith("\u0130", LocalDicts.TrDict["id_acceleration"]);
    }

    [Theory]
    [InlineData("en", false)]
    [InlineData("tr", true)]
    public void An_unknown_key_yields_null_with_an_error_line(string language, bool turkish)
    {
        var app = AppWithLanguage(language);
        using var scope = app.MakeCurrent();
        // The key in the table is "sign out" with a space, so the underscore alone makes this one
        // unknown.
        Assert.Null(LocalDicts.Translate("sign_out"));
        Assert.True(app.Log.Contains("Cannot find text id: sign_out", LogLevel.Error));
        // Turkish reports the missing localized text as well as the missing id; English reports
        // only the id.
        Assert.Equal(turkish, app.Log.Contains("Cannot find localized text", LogLevel.Error));
        Assert.Null(LocalDicts.Translate("Start")); // keys are case-sensitive
    }

    [Fact]
    public void A_localized_label_is_translated_once_when_it_starts()
    {
        var app = AppWithLanguage("tr");
        using var scope = app.MakeCurrent();
        var go = new GameObject("label");
        var text = go.AddComponent<Text>();
        text.Content = "garage";
        go.AddComponent<Localizer>();
        var missing = new GameObject("missing");
        var missingText = missing.AddComponent<Text>();
        missingText.Content = "no_such_key";
        missing.AddComponent<Localizer>();
        // Adding the Localizer changes nothing yet; the key stays on the label until the next
        // frame starts the component.
        Assert.Equal("garage", text.Content);

        app.Frame(1f / 30f);
        Assert.Equal("Garaj", text.Content);
        // A key without a text leaves the label empty rather than showing the key.
        Assert.Equal("", missingText.Content);

        // A label whose text is set to a key later is not translated again by enabling it.
        text.Content = "back";
        go.SetActive(false);
        app.Frame(1f / 30f);
        go.SetActive(true);
        app.Frame(1f / 30f);
        Assert.Equal("back", text.Content);
    }
}
