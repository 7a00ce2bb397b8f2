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
/// Preferences in one JSON file. A save writes a temporary file, flushes it to disk and renames
/// it over the old one, so a crash mid-save leaves the previous file whole. A file that cannot be
/// read is moved aside and the game goes on with defaults.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    private readonly string _path;
    private readonly Log _log;

    public string FilePath => _path;

    public FilePreferences(string path, Log log)
    {
        _path = path;
        _log = log;
        Load();
    }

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
        if (!File.Exists(_path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
            var root = doc.RootElement;
            if (root.TryGetProperty("ints", out var ints))
                foreach (var p in ints.EnumerateObject()) Ints[p.Name] = p.Value.GetInt32();
            if (root.TryGetProperty("strings", out var strings))
                foreach (var p in strings.EnumerateObject()) Strings[p.Name] = p.Value.GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            Ints.Clear();
            Strings.Clear();
            var aside = _path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(_path, aside, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            _log.Warning($"Preferences file could not be read ({e.GetType().Name}); kept aside as {Path.GetFileName(aside)}, using defaults.");
        }
    }

    public override void Save()
    {
        base.Save();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            var tmp = _path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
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
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("Preferences could not be saved: " + e.Message);
        }
    }
}
