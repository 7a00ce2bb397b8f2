using System.Text.Json;

namespace Quarn.Engine;

/// <summary>The persistent key-value store: integers and strings under keys, flushed by <see cref="Save"/>.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Writes the values to storage now.</summary>
    void Save();
}

/// <summary>Preferences held in memory: tests, and the fallback when no folder is writable.</summary>
public class MemoryPreferences : IPreferenceStore
{
    protected readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);

    /// <summary>How many times <see cref="Save"/> ran; lets tests check that a change was flushed.</summary>
    public int SaveCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => Ints.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) { Strings.Remove(key); Ints[key] = value; }
    public string GetString(string key, string defaultValue = "") => Strings.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) { Ints.Remove(key); Strings[key] = value ?? ""; }
    public bool HasKey(string key) => Ints.ContainsKey(key) || Strings.ContainsKey(key);
    public void DeleteKey(string key) { Ints.Remove(key); Strings.Remove(key); }

    public virtual void Save() => SaveCount++;
}

/// <summary>
/// Preferences in one JSON file. Nothing the player saved is lost:
/// <list type="bullet">
/// <item>A save writes a temporary file of its own (two game instances on one profile never share
/// one), flushes it to disk and renames it over the old file, so a crash mid-save leaves the
/// previous file whole.</item>
/// <item>A file that is not valid JSON is moved aside under a name no earlier copy has, and the
/// game goes on with defaults; a file with a few values of the wrong type keeps the others, and a
/// copy of it is kept aside.</item>
/// <item>A file that cannot be read (no permission, a disk error) is not broken: it is left as it
/// is, the game runs on defaults, and this run does not save over it.</item>
/// <item>A path of no length (an empty file, a named pipe, a device) is never opened, so start-up
/// cannot block on it; the game starts on defaults.</item>
/// </list>
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    // A temporary file older than this belongs to a save that died: no save takes so long.
    private static readonly TimeSpan StaleTemporary = TimeSpan.FromMinutes(10);

    private readonly string _path;
    private readonly Log _log;
    private readonly Func<DateTime> _utcNow;
    private readonly Func<string, byte[]> _readFile;
    // Set when the file is there but could not be read: saving would replace what the player saved.
    private bool _keepFile;
    private bool _keepFileReported;

    public string FilePath => _path;

    public FilePreferences(string path, Log log) : this(path, log, null, null) { }

    /// <summary>For tests: a clock for the kept-aside names, and the file read (to stand for a refused read).</summary>
    internal FilePreferences(string path, Log log, Func<DateTime>? utcNow, Func<string, byte[]>? readFile)
    {
        _path = path;
        _log = log;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _readFile = readFile ?? File.ReadAllBytes;
        Load();
        RemoveStaleTemporaries();
    }

    /// <summary>For tests: called between the steps of a save, with the step and the temporary file's path.</summary>
    internal Action<SaveStep, string>? SaveStepReached { get; set; }

    internal enum SaveStep { TemporaryOpened, TemporaryWritten }

    /// <summary>The preferences file of a profile under the user's data folder (XDG).</summary>
    public static string DefaultPath(string? profile = null)
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var name = string.IsNullOrEmpty(profile) ? "preferences.json" : $"preferences-{SafeName(profile)}.json";
        return Path.Combine(dataHome, "quarn", name);
    }

    /// <summary>A profile name reduced to letters, digits, '-' and '_', so it can never leave the folder.</summary>
    public static string SafeName(string profile)
    {
        var chars = profile.Where(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_').Take(40).ToArray();
        return chars.Length == 0 ? "default" : new string(chars);
    }

    private void Load()
    {
        FileInfo info;
        try
        {
            info = new FileInfo(_path);
            if (!info.Exists) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            KeepUnread(e.GetType().Name);
            return;
        }

        // A named pipe or a device reports no length, and opening one would wait for a writer for
        // ever: a file of no length is never opened. A plain empty file holds no values anyway.
        if (info.Length == 0)
        {
            _log.Info($"Preferences file {Path.GetFileName(_path)} is empty (or not a plain file): using defaults.");
            return;
        }

        byte[] bytes;
        try
        {
            bytes = _readFile(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepUnread(e is UnauthorizedAccessException ? "no permission to read it" : e.Message);
            return;
        }

        int dropped;
        try
        {
            dropped = Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Ints.Clear();
            Strings.Clear();
            var aside = KeepAside(move: true);
            _log.Warning($"Preferences file could not be read ({e.GetType().Name}); kept aside as {aside ?? "(could not be moved)"}, using defaults.");
            return;
        }
        if (dropped > 0)
        {
            var aside = KeepAside(move: false);
            _log.Warning($"Preferences file had {dropped} value(s) of the wrong type, left out; the other values are kept, "
                + $"and a copy of the file as it was is kept as {aside ?? "(could not be copied)"}.");
        }
    }

    /// <summary>Reads the values; returns how many entries were left out for being of the wrong type.</summary>
    private int Parse(byte[] bytes)
    {
        // A file saved by an editor that writes a byte-order mark is still ours.
        int start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        using var doc = JsonDocument.Parse(bytes.AsMemory(start),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidOperationException("The file does not hold an object.");
        int dropped = 0;
        if (root.TryGetProperty("ints", out var ints))
        {
            if (ints.ValueKind != JsonValueKind.Object) dropped++;
            else
                foreach (var p in ints.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) Ints[p.Name] = v;
                    else dropped++;
                }
        }
        if (root.TryGetProperty("strings", out var strings))
        {
            if (strings.ValueKind != JsonValueKind.Object) dropped++;
            else
                foreach (var p in strings.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String) Strings[p.Name] = p.Value.GetString() ?? "";
                    else dropped++;
                }
        }
        return dropped;
    }

    /// <summary>The file is there and may hold the player's values, but cannot be read: it is left alone.</summary>
    private void KeepUnread(string why)
    {
        _keepFile = true;
        _log.Warning($"Preferences file {Path.GetFileName(_path)} could not be read ({why}); it is left as it is, "
            + "and the game runs on defaults without saving over it.");
    }

    /// <summary>
    /// Moves (or copies) the file to a name of its own beside it, never over an earlier copy;
    /// returns that name, or null when it could not be done.
    /// </summary>
    private string? KeepAside(bool move)
    {
        var stamp = _utcNow().ToString("yyyyMMddHHmmss");
        for (int n = 0; n < 1000; n++)
        {
            var aside = _path + ".unreadable-" + stamp + (n == 0 ? "" : "-" + n);
            try
            {
                if (move) File.Move(_path, aside, overwrite: false);
                else File.Copy(_path, aside, overwrite: false);
                return Path.GetFileName(aside);
            }
            catch (IOException) when (File.Exists(aside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left where it is: the next save replaces it, as a file that cannot be read must be.
                return null;
            }
        }
        return null;
    }

    private string TemporaryPrefix => _path + ".saving-";

    /// <summary>Removes the temporary files of saves that died long ago (a crash, a kill).</summary>
    private void RemoveStaleTemporaries()
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_path));
            if (dir is null || !Directory.Exists(dir)) return;
            var prefix = Path.GetFileName(TemporaryPrefix);
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*"))
            {
                if (_utcNow() - File.GetLastWriteTimeUtc(file) < StaleTemporary) continue; // another instance's save under way
                try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            // The single temporary name of earlier versions.
            if (File.Exists(_path + ".tmp")) File.Delete(_path + ".tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public override void Save()
    {
        base.Save();
        if (_keepFile)
        {
            if (!_keepFileReported) _log.Error("Preferences are not saved this run: the file there could not be read, and saving would replace it.");
            _keepFileReported = true;
            return;
        }
        // A name no other save shares: another instance on the same profile (or a second save of
        // this one) never writes into a file that is about to be renamed into place.
        var tmp = TemporaryPrefix + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..12];
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                SaveStepReached?.Invoke(SaveStep.TemporaryOpened, tmp);
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteStartObject("ints");
                    foreach (var (k, v) in Ints) w.WriteNumber(k, v);
                    w.WriteEndObject();
                    w.WriteStartObject("strings");
                    foreach (var (k, v) in Strings) w.WriteString(k, v);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            SaveStepReached?.Invoke(SaveStep.TemporaryWritten, tmp);
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            _log.Error("Preferences could not be saved: " + e.Message);
        }
    }
}
