/*
 * Checks that preferences outlive restarts, interrupted saves, damaged files and refused reads
 * without losing what was on disk. FilePreferences loads in its constructor, so a restart is
 * played by making a new instance on the same path, and the log shows how a problem was reported.
 * Where a real fault would be hard to time, the tests pass in a clock or a file reader, or use the
 * SaveStepReached hook to act in the middle of a save.
 */
using Quarn.Engine;

namespace Quarn.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own. It is only named
    /// here: tests that place a file by hand create it first, the others leave that to
    /// FilePreferences.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quarn-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        // A test that never touches the disk has no folder to delete; that case alone is passed
        // over.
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

        // This instance shares nothing with the first except the path, so its values can only come
        // from the file.
        var second = new FilePreferences(FilePath, log);
        Assert.Equal(1250, second.GetInt("CashAmount"));
        Assert.Equal("110,40,", second.GetString("Vehicle"));
        Assert.Equal("Çağrı İşık", second.GetString("PlayerName"));
        Assert.Equal(7, second.GetInt("Missing", 7));
        // The fallback of 7 is returned but not stored, so the key is still missing.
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

        // The leftover must neither be read, which would give 99 or nothing, nor get in the way of
        // the next save.
        var after = new FilePreferences(FilePath, log);
        Assert.Equal(10, after.GetInt("CashAmount"));
        after.SetInt("CashAmount", 11);
        after.Save();
        Assert.Equal(11, new FilePreferences(FilePath, log).GetInt("CashAmount"));
    }

    /// <summary>
    /// The rows are JSON cut off midway, text that is not JSON, and valid JSON whose root is a list
    /// instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"CashAmount\": 99")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[1, 2, 3]")]
    public void An_unreadable_file_is_kept_aside_with_one_warning_and_defaults_are_used(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var log = new Log();
        var prefs = new FilePreferences(FilePath, log);

        Assert.Equal(0, prefs.GetInt("CashAmount"));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        var aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json.unreadable-*"));
        // The player's data is moved aside with its content intact, and saving then works again
        // under the usual name.
        Assert.Equal(content, File.ReadAllText(aside));
        prefs.SetInt("CashAmount", 5);
        prefs.Save();
        Assert.Equal(5, new FilePreferences(FilePath, log).GetInt("CashAmount"));
    }

    [Fact]
    public void Two_instances_killed_mid_save_leave_a_whole_file()
    {
        var log = new Log();
        var first = new FilePreferences(FilePath, log);
        var second = new FilePreferences(FilePath, log);
        first.SetInt("CashAmount", 700);
        second.SetInt("CashAmount", 900);
        // The first has written its file and is about to rename it into place when the second
        // starts a save and is killed before writing a byte; then the first is killed too, just
        // after its rename.
        first.SaveStepReached = (step, _) =>
        {
            if (step != FilePreferences.SaveStep.TemporaryWritten) return;
            second.SaveStepReached = (s, _) => { if (s == FilePreferences.SaveStep.TemporaryOpened) throw new Killed(); };
            // The exception is caught here, inside the hook, so the first save carries on to its
            // rename.
            Assert.Throws<Killed>(second.Save);
        };
        first.Save();

        // Only the first reached its rename, so its 700 stands and the second's 900 was never put
        // in place.
        Assert.Equal(700, new FilePreferences(FilePath, log).GetInt("CashAmount"));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    private sealed class Killed : Exception;

    [Fact]
    public void A_second_unreadable_file_in_the_same_second_keeps_the_first_copy()
    {
        Directory.CreateDirectory(_dir);
        var log = new Log();
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        File.WriteAllText(FilePath, "first broken file");
        // Loading alone sets the file aside, so the instance is not kept. The fixed clock gives
        // both copies the same time, which is how their names could collide.
        _ = new FilePreferences(FilePath, log, () => now, null);
        File.WriteAllText(FilePath, "second broken file");
        _ = new FilePreferences(FilePath, log, () => now, null);

        // Sorted because the order in which GetFiles lists files is not guaranteed.
        var kept = Directory.GetFiles(_dir, "preferences.json.unreadable-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first broken file", "second broken file" }, kept);
    }

    [Fact]
    public async Task A_named_pipe_in_place_of_the_file_does_not_block_start_up()
    {
        Directory.CreateDirectory(_dir);
        // This relies on the mkfifo command, so it needs a Unix-like system.
        var mkfifo = System.Diagnostics.Process.Start("mkfifo", FilePath)!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);

        // Opening the pipe would wait for a writer for ever; the bound only keeps a failure from hanging the run.
        var load = Task.Run(() => new FilePreferences(FilePath, new Log()));
        // WhenAny returns whichever task ends first; getting the load back means it finished
        // within the 30 seconds.
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30))));
        Assert.Equal(7, (await load).GetInt("CashAmount", 7));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_file_that_may_not_be_read_is_left_alone_and_not_saved_over()
    {
        Directory.CreateDirectory(_dir);
        var saved = "{\"ints\": {\"CashAmount\": 4200}}";
        File.WriteAllText(FilePath, saved);
        File.SetUnixFileMode(FilePath, UnixFileMode.None);
        // Root reads every file whatever its mode: there the refusal the system would give is stood in for.
        bool readable;
        try { File.ReadAllBytes(FilePath); readable = true; } catch (UnauthorizedAccessException) { readable = false; }
        Func<string, byte[]>? read = readable ? _ => throw new UnauthorizedAccessException("Access to the path is denied.") : null;
        var log = new Log();

        // A null reader leaves the real file access in use, so the mode set above does the
        // refusing.
        var prefs = new FilePreferences(FilePath, log, null, read);
        Assert.Equal(0, prefs.GetInt("CashAmount"));
        prefs.SetInt("CashAmount", 5);
        // The 4200 on disk could not be loaded, so writing the 5 would destroy it. Save must give
        // up without throwing.
        prefs.Save();

        Assert.Empty(Directory.GetFiles(_dir, "preferences.json.unreadable-*"));
        // The mode is put back so that the test itself can read the file for the comparison.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(saved, File.ReadAllText(FilePath));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The number is how many values have the wrong type. In the last row 2.5 is not a whole number
    /// and 40 is not a string, which makes two.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"ints\": {\"CashAmount\": 1250}, \"strings\": {\"PlayerName\": \"Ayşe\"}}", 0)]
    [InlineData("{\"ints\": {\"CashAmount\": 1250, \"MusicPref\": \"on\"}, \"strings\": {\"PlayerName\": \"Ayşe\"}}", 1)]
    [InlineData("{\"ints\": {\"CashAmount\": 1250, \"HighGfxPref\": 2.5}, \"strings\": {\"PlayerName\": \"Ayşe\", \"Vehicle\": 40}}", 2)]
    public void A_byte_order_mark_or_a_value_of_the_wrong_type_keeps_the_other_values(string content, int wrong)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var log = new Log();
        var prefs = new FilePreferences(FilePath, log);

        Assert.Equal(1250, prefs.GetInt("CashAmount"));
        Assert.Equal("Ayşe", prefs.GetString("PlayerName"));
        Assert.False(prefs.HasKey("MusicPref") || prefs.HasKey("HighGfxPref") || prefs.HasKey("Vehicle"));
        // The file as it was is kept beside the one the game goes on saving.
        Assert.Equal(wrong == 0 ? 0 : 1, log.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Equal(wrong == 0 ? 0 : 1, Directory.GetFiles(_dir, "preferences.json.unreadable-*").Length);
        if (wrong > 0) Assert.Contains(log.Lines, l => l.Message.Contains($"{wrong} value(s) of the wrong type"));
        // Bytes are compared because reading as text would drop a byte order mark and hide its
        // loss.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(content), File.ReadAllBytes(FilePath));
    }

    [Theory]
    [InlineData("alice", "preferences-alice.json")]
    [InlineData("../../etc/passwd", "preferences-etcpasswd.json")]
    [InlineData("///", "preferences-default.json")]
    public void A_profile_name_cannot_leave_the_preferences_folder(string profile, string expectedFile)
    {
        // Separators and dots are dropped from the name, so "../../etc/passwd" becomes
        // "etcpasswd"; when nothing is left, as with "///", "default" is used.
        var path = FilePreferences.DefaultPath(profile);
        Assert.Equal(expectedFile, Path.GetFileName(path));
        Assert.Equal("quarn", Path.GetFileName(Path.GetDirectoryName(path)));
    }
}
