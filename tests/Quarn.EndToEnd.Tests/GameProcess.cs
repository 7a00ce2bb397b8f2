using System.Diagnostics;
using System.Text;

namespace Quarn.EndToEnd.Tests;

/// <summary>
/// The real game started as its own process (the built output of src/Quarn), with its own data
/// folder and log file, driven by real input through xdotool. Disposing it kills the game if
/// it still runs and removes its folder.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private string? _window;

    public string Folder { get; }
    public string LogFile { get; }
    public string? Display { get; }

    public GameProcess(string? display, params string[] args) : this(display, args, null) { }

    /// <param name="environment">Variables to set for the game (a null value removes the variable).</param>
    public GameProcess(string? display, string[] args, IReadOnlyDictionary<string, string?>? environment)
    {
        Display = display;
        Folder = Path.Combine(Path.GetTempPath(), "quarn-e2e-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Folder);
        LogFile = Path.Combine(Folder, "game.log");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        psi.ArgumentList.Add(GameDll());
        foreach (var a in new[] { "--log", LogFile, "--mute" }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Folder, "data");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_stdout) _stdout.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Quarn.dll beside this test's build: same configuration, under src/Quarn/bin.</summary>
    private static string GameDll()
    {
        var here = AppContext.BaseDirectory; // tests/Quarn.EndToEnd.Tests/bin/<Configuration>/<tfm>/
        var tfm = new DirectoryInfo(here).Name;
        var configuration = new DirectoryInfo(here).Parent!.Name;
        var root = new DirectoryInfo(here);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Quarn.sln"))) root = root.Parent;
        if (root is null) throw new FileNotFoundException("The repository root (Quarn.sln) was not found above " + here);
        var dll = Path.Combine(root.FullName, "src", "Quarn", "bin", configuration, tfm, "Quarn.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The game is not built: " + dll);
        return dll;
    }

    public string StdErr { get { lock (_stderr) return _stderr.ToString(); } }
    public string StdOut { get { lock (_stdout) return _stdout.ToString(); } }
    public bool HasExited => _process.HasExited;

    public string LogText()
    {
        try
        {
            using var s = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd();
        }
        catch (FileNotFoundException) { return ""; }
        catch (DirectoryNotFoundException) { return ""; }
    }

    /// <summary>Waits (real time: the game is another process) until the log holds <paramref name="text"/> <paramref name="times"/> times.</summary>
    public void WaitForLog(string text, int times = 1, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (Count(LogText(), text) < times)
        {
            if (_process.HasExited && Count(LogText(), text) < times)
                throw new Xunit.Sdk.XunitException($"The game ended (code {_process.ExitCode}) before logging \"{text}\".\n{LogText()}\n{StdErr}\n{StdOut}");
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"The game did not log \"{text}\" within {seconds} s.\n{LogText()}\n{StdErr}");
            Thread.Sleep(50);
        }
    }

    private static int Count(string haystack, string needle)
    {
        int n = 0;
        for (int i = haystack.IndexOf(needle, StringComparison.Ordinal); i >= 0; i = haystack.IndexOf(needle, i + needle.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    public int WaitForExit(double seconds = 15)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"The game did not exit within {seconds} s.\n{LogText()}");
        _process.WaitForExit(); // drain the output
        return _process.ExitCode;
    }

    /// <summary>Presses and releases the left button at (x, y) of the game window, counted from its top-left corner.</summary>
    public void Click(int x, int y)
    {
        var window = Window();
        Tools.Run("xdotool", Display!, "mousemove", "--window", window, x.ToString(), y.ToString());
        // The window reads the button once a frame: a press and release between two frames would be
        // lost (a person's click never is that short), so the button is held for many frames, even
        // when a busy machine draws slowly.
        Thread.Sleep(150);
        Tools.Run("xdotool", Display!, "mousedown", "1");
        Thread.Sleep(300);
        Tools.Run("xdotool", Display!, "mouseup", "1");
        // The release counts where the pointer is in the frame that reads it: the pointer stays a
        // moment, so a slow frame never sees the release after the next move.
        Thread.Sleep(150);
    }

    /// <summary>The game window's place and size on the screen, in pixels.</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        var values = Tools.Run("xdotool", Display!, "getwindowgeometry", "--shell", Window())
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1]));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Moves the game window so its top-left corner is at (x, y) of the screen.</summary>
    public void Move(int x, int y) => Tools.Run("xdotool", Display!, "windowmove", Window(), x.ToString(), y.ToString());

    /// <summary>Brings the game window in front of any window over it.</summary>
    public void Raise() => Tools.Run("xdotool", Display!, "windowraise", Window());

    /// <summary>Gives the game window the keyboard focus.</summary>
    public void Focus() => Tools.Run("xdotool", Display!, "windowfocus", "--sync", Window());

    /// <summary>Presses and releases a key (an X key name such as "Home") in the focused window.</summary>
    public void Press(string key)
    {
        // A press shorter than a frame would be lost: hold the key a moment, as a person does.
        KeyDown(key);
        Thread.Sleep(150);
        KeyUp(key);
        // And a moment before the next key, so two presses never share a frame of a slow machine
        // (the same key twice would count once, two keys could be taken in the wrong order).
        Thread.Sleep(150);
    }

    /// <summary>Resizes the game window, as a player dragging its corner does.</summary>
    public void Resize(int width, int height) => Tools.Run("xdotool", Display!, "windowsize", "--sync", Window(), width.ToString(), height.ToString());

    /// <summary>Types <paramref name="text"/> into the focused window, a key at a time, as a person would.</summary>
    public void Type(string text) => Tools.Run("xdotool", Display!, "type", "--delay", "80", text);

    public void KeyDown(string key) => Tools.Run("xdotool", Display!, "keydown", key);

    public void KeyUp(string key) => Tools.Run("xdotool", Display!, "keyup", key);

    private string Window()
    {
        if (_window is not null) return _window;
        var ids = Tools.Run("xdotool", Display!, "search", "--sync", "--onlyvisible", "--pid", _process.Id.ToString())
            .Split('\n', StringSplitOptions.RemoveEmptyEntries);
        _window = ids.Last();
        return _window;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) { _process.Kill(entireProcessTree: true); _process.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
