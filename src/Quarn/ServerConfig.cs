using System.Globalization;
using Quarn.Engine;
using Quarn.Net;

namespace Quarn;

/// <summary>
/// The game's small settings file beside the preferences, "server.cfg": the room server the
/// arena connects to when no --server option is given. Lines are "key = value"; "#" starts a
/// comment. A missing file is written with the default address, so it is there to edit.
/// </summary>
public static class ServerConfig
{
    public const string FileName = "server.cfg";
    public const string ServerKey = "server";
    public const string DefaultServer = "127.0.0.1:5055";

    private const string DefaultText =
        "# The room server the arena connects to, as HOST:PORT, or several comma-separated tried in turn\n" +
        "# (the --server option overrides it).\n" +
        "# A LAN game: the address of the machine that runs the server, e.g. server = 192.168.1.20:5055\n" +
        ServerKey + " = " + DefaultServer + "\n";

    /// <summary>
    /// The server named in the file at <paramref name="path"/>, or the default one when the file is
    /// missing (it is then written), unreadable, or names no valid server (one warning each).
    /// </summary>
    public static NetSettings Load(string path, Log log)
    {
        string text;
        try
        {
            if (!File.Exists(path))
            {
                WriteDefault(path, log);
                return Default();
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Server settings could not be read ({e.Message}); using {DefaultServer}.");
            return Default();
        }
        return Parse(text, log);
    }

    /// <summary>Reads the settings text; what it cannot use is logged and left at the default.</summary>
    public static NetSettings Parse(string text, Log log)
    {
        NetSettings? settings = null;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].Trim();
            if (line.Length == 0) continue;
            int eq = line.IndexOf('=');
            var key = eq < 0 ? "" : line[..eq].Trim();
            var value = eq < 0 ? "" : line[(eq + 1)..].Trim();
            if (!key.Equals(ServerKey, StringComparison.OrdinalIgnoreCase))
            {
                log.Warning($"Server settings, line {lineNo.ToString(CultureInfo.InvariantCulture)}: '{Shorten(raw)}' is not 'server = HOST:PORT'; ignored.");
                continue;
            }
            if (GameLauncher.TryParseServer(value, out var parsed)) settings = parsed;
            else log.Warning($"Server settings, line {lineNo.ToString(CultureInfo.InvariantCulture)}: '{Shorten(value)}' is no HOST:PORT with a port from 1 to 65535; ignored.");
        }
        return settings ?? Default();
    }

    private static NetSettings Default()
    {
        GameLauncher.TryParseServer(DefaultServer, out var settings);
        return settings!;
    }

    private static void WriteDefault(string path, Log log)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, DefaultText);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Server settings could not be written ({e.Message}); using {DefaultServer}.");
        }
    }

    private static string Shorten(string s) => s.Length <= 60 ? s.Trim() : s[..60] + "...";
}
