namespace Quarn.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Message)
{
    public override string ToString() => $"[{Level switch { LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" }}] {Message}";
}

/// <summary>
/// The app's log: information, warning, error. Lines go to the console (optional), to a file
/// (optional), and are kept in memory (the last few thousand) so tests can read them.
/// </summary>
public sealed class Log
{
    private const int KeptLines = 4000;
    private readonly Queue<LogLine> _lines = new();
    private readonly object _gate = new();
    private readonly bool _console;
    private StreamWriter? _file;

    public Log(bool toConsole = false) => _console = toConsole;

    public event Action<LogLine>? LineWritten;

    /// <summary>Also writes every line to <paramref name="path"/> (appending). A failure is logged, not thrown.</summary>
    public void AttachFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Warning("Cannot open the log file: " + e.Message);
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, message);
        lock (_gate)
        {
            _lines.Enqueue(line);
            if (_lines.Count > KeptLines) _lines.Dequeue();
            if (_console)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line.ToString());
                else Console.Error.WriteLine(line.ToString());
            }
            try { _file?.WriteLine($"{DateTime.Now:O} {line}"); } catch (IOException) { }
        }
        LineWritten?.Invoke(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (_gate)
            foreach (var l in _lines)
                if (l.Message.Contains(text, StringComparison.Ordinal) && (level is null || l.Level == level)) return true;
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        lock (_gate)
            foreach (var l in _lines)
                if (l.Message.Contains(text, StringComparison.Ordinal)) n++;
        return n;
    }
}

/// <summary>Static-looking access to the current app's log, as game code is used to.</summary>
public static class Debug
{
    public static void Log(string message) => App.Current.Log.Info(message);
    public static void LogWarning(string message) => App.Current.Log.Warning(message);
    public static void LogError(string message) => App.Current.Log.Error(message);
}
