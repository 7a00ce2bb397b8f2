using Quarn.Engine;

namespace Quarn.Game.Localize;

/// <summary>
/// The game's two dictionaries of player-facing texts, English and Turkish, compiled in. Every
/// text the player reads comes from <see cref="Translate"/>; a Turkish device gets Turkish,
/// every other language English. Keys are matched exactly; some contain a space.
/// </summary>
public static class LocalDicts
{
    // Key, English, Turkish, in the order the texts were written.
    private static readonly (string Key, string En, string Tr)[] Table =
    {
        ("buy_car", "Buy", "Satın al"),
        ("earn_coin", "Earn coins with video", "Video izle altın kazan"),
        ("power", "Torque", "Tork"),
        ("start", "Start", "Başla"),
        ("settings", "Settings", "Ayarlar"),
        ("credits", "Credits", "Hakkında"),
        ("play", "PLAY", "OYNA"),
        ("back", "Back", "Geri"),
        ("exit_game", "Exit Game", "Oyundan Çık"),
        ("garage", "Garage", "Garaj"),
        ("loading", "loading...", "yükleniyor..."),
        ("enter_nick", "Enter your nickname...", "isim gir..."),
        ("initializing", "Connecting ...", "Başlıyor ..."),
        ("ok", "OK", "TAMAM"),
        ("congrats_coin_earn", "Congratulations! You have won 500 COINS!", "Tebrikler, 500 ALTIN kazandınız!"),
        ("sign out", "Sign out", "Oturumu Kapat"),
        ("high quality", "High Quality", "Yüksek Kalite"),
        ("music", "Music", "Müzik"),
        ("reset", "Car Reset", "Araba Reset"),
        ("send_message", "Send Message", "Mesaj Gönder"),
        ("connection_state", "No Connection", "Bağlantı yok"),
        ("disconnected", "Disconnected", "Bağlantı Koptu!"),
        ("connected", "Connected", "Bağlandı"),
        ("connecting", "Connecting", "Bağlanıyor"),
        ("disconnecting", "Disconnecting", "Bağlantı kapatılıyor"),
        ("id_topspeed", "Speed", "Hız"),
        ("id_acceleration", "Acceleration", "İvme"),
        ("id_tork", "Torque", "Tork"),
        ("id_break", "Breake", "Fren"),
        ("id_generalsettings", "General Settings", "Genel Ayarlar"),
        ("id_controlsettings", "Controller Settings", "Kontrol Ayarları"),
        ("id_wheel", "Steering Wheel", "Direksiyon"),
        ("id_arrows", "Arrow Buttons", "Yön Tuşları"),
        ("id_acc", "Accelerometer", "İvmeölçer"),
        ("return_to_garage", "Returning To Garage", "Garaja Dönülüyor"),
        ("id_cancel", "Cancel", "İptal"),
        // The arena's pause overlay.
        ("resume", "Resume", "Devam Et"),
        // The game service's screens, the settings and the credits.
        ("sign_in_title", "Sign in to the game service", "Oyun hizmetine giriş yap"),
        ("sign_in", "Sign in", "Giriş yap"),
        ("leaderboard", "Leaderboard", "Skor Tablosu"),
        ("leaderboard_local", "Scores on this computer only (no server)", "Yalnızca bu bilgisayardaki skorlar (sunucu yok)"),
        ("leaderboard_unreachable", "The leaderboard cannot be reached.", "Skor tablosuna ulaşılamıyor."),
        ("leaderboard_empty", "No scores yet", "Henüz skor yok"),
        ("your_rank", "Your rank:", "Sıralaman:"),
        ("no_score_yet", "You have no score yet", "Henüz skorun yok"),
        ("credits_made_by", "Made by the Quarn team", "Quarn ekibi tarafından yapıldı"),
        ("credits_libraries", "Built with these libraries and their licences", "Kullanılan kütüphaneler ve lisansları"),
        ("back_to_garage", "Back to the garage (G)", "Garaja dön (G)"),
        // The ads' overlays.
        ("ads_close", "Close", "Kapat"),
        ("ads_sponsored", "Sponsored", "Sponsorlu"),
        ("ads_reward_in", "Reward in", "Ödüle kalan"),
        ("ads_reward_earned", "Reward earned!", "Ödül kazanıldı!"),
        ("ads_test_suite", "Ads test suite", "Reklam test ekranı"),
        // The on-screen pedals.
        ("pedal_gas", "GAS", "GAZ"),
        ("pedal_brake", "BRAKE", "FREN"),
    };

    public static readonly Dictionary<string, string> EnDict = Fill(static row => row.En);
    public static readonly Dictionary<string, string> TrDict = Fill(static row => row.Tr);

    private static Dictionary<string, string> Fill(Func<(string Key, string En, string Tr), string> pick)
    {
        var dict = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var row in Table) dict.Add(row.Key, pick(row));
        return dict;
    }

    /// <summary>
    /// The text for <paramref name="textId"/> in the device's language, falling back to English;
    /// null (with an error line) when neither dictionary has the key. The device language is the
    /// current app's; outside any app's frame the texts are English and errors go unlogged.
    /// </summary>
    public static string? Translate(string textId)
    {
        var app = App.CurrentOrNull;
        textId ??= "";
        if (IsTurkish(app?.Screen.SystemLanguage))
        {
            if (TrDict.TryGetValue(textId, out var tr)) return tr;
            app?.Log.Error("Cannot find localized text");
        }
        if (EnDict.TryGetValue(textId, out var en)) return en;
        app?.Log.Error("Cannot find text id: " + textId);
        return null;
    }

    /// <summary>Whether the language the engine reports ("tr", "tr-TR", "Turkish") is Turkish.</summary>
    public static bool IsTurkish(string? language)
    {
        if (string.IsNullOrEmpty(language)) return false;
        return language.Equals("tr", StringComparison.OrdinalIgnoreCase)
            || language.StartsWith("tr-", StringComparison.OrdinalIgnoreCase)
            || language.StartsWith("tr_", StringComparison.OrdinalIgnoreCase)
            || language.Equals("Turkish", StringComparison.OrdinalIgnoreCase);
    }
}
