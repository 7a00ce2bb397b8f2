using Quarn.Engine;

namespace Quarn.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quarn-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        var log = new Log();
        var first = new FilePreferences(FilePath, log);
        first.SetInt("CashAmount", 1250);
        first.SetString("Vehicle", "110,40,");
        first.SetString("PlayerName", "Çağrı İşık");
        first.Save();

        var second = new FilePreferences(FilePath, log);
        Assert.Equal(1250, second.GetInt("CashAmount"));
        Assert.Equal("110,40,", second.GetString("Vehicle"));
        Assert.Equal("Çağrı İşık", second.GetString("PlayerName"));
        Assert.Equal(7, second.GetInt("Missing", 7));
        Assert.False(second.HasKey("Missing"));
    }

    [Fact]
    public void A_save_interrupted_midway_leaves_the_previous_file_whole()
    {
        var log = new Log();
        var prefs = new FilePreferences(FilePath, log);
        prefs.SetInt("CashAmount", 10);
        prefs.Save();
        // A crash after the temporary file was half written and before it was renamed.
        File.WriteAllText(FilePath + ".tmp", "{\"ints\": {\"CashAmount\": 99");

        var after = new FilePreferences(FilePath, log);
        Assert.Equal(10, after.GetInt("CashAmount"));
        after.SetInt("CashAmount", 11);
        after.Save();
        Assert.Equal(11, new FilePreferences(FilePath, log).GetInt("CashAmount"));
    }

    [Theory]
    [InlineData("{\"ints\": {\"CashAmount\": 99")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"ints\": {\"CashAmount\": \"many\"}}")]
    public void An_unreadable_file_is_kept_aside_with_one_warning_and_defaults_are_used(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var log = new Log();
        var prefs = new FilePreferences(FilePath, log);

        Assert.Equal(0, prefs.GetInt("CashAmount"));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Single(Directory.GetFiles(_dir, "preferences.json.unreadable-*"));
        prefs.SetInt("CashAmount", 5);
        prefs.Save();
        Assert.Equal(5, new FilePreferences(FilePath, log).GetInt("CashAmount"));
    }

    [Theory]
    [InlineData("alice", "preferences-alice.json")]
    [InlineData("../../etc/passwd", "preferences-etcpasswd.json")]
    [InlineData("///", "preferences-default.json")]
    public void A_profile_name_cannot_leave_the_preferences_folder(string profile, string expectedFile)
    {
        var path = FilePreferences.DefaultPath(profile);
        Assert.Equal(expectedFile, Path.GetFileName(path));
        Assert.Equal("quarn", Path.GetFileName(Path.GetDirectoryName(path)));
    }
}
