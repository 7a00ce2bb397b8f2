using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quarn.EndToEnd.Tests;

/// <summary>
/// A virtual X screen (Xvfb) on a free display number, started once for the window tests and
/// stopped when they are done.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    public const int ScreenWidth = 1600;
    public const int ScreenHeight = 900;

    private readonly Process? _xvfb;

    public string Display { get; } = "";

    /// <summary>The X server's frame buffer as a file (XWD), for pictures of what the screen shows.</summary>
    public string FrameBufferFile => Path.Combine(_frameBufferFolder, "Xvfb_screen0");

    private readonly string _frameBufferFolder = Path.Combine(Path.GetTempPath(), "quarn-xvfb-" + Guid.NewGuid().ToString("N")[..10]);

    /// <summary>Writes what the screen shows inside <paramref name="window"/> (screen pixels) as a PNG.</summary>
    public void Capture((int X, int Y, int Width, int Height) window, string pngPath) =>
        ScreenCapture.WritePng(pngPath, ScreenCapture.Read(FrameBufferFile, window.X, window.Y, window.Width, window.Height), window.Width, window.Height);

    /// <summary>Why the window tests cannot run on this machine, or null when they can.</summary>
    public static string? MissingTools { get; } = FindMissing();

    private static string? FindMissing()
    {
        var missing = new[] { "Xvfb", "xdotool" }.Where(t => Tools.Find(t) is null).ToArray();
        return missing.Length == 0 ? null
            : $"window tests skipped: {string.Join(" and ", missing)} not installed (scripts/setup.sh installs them)";
    }

    public VirtualScreen()
    {
        if (MissingTools is not null) return;
        // High numbers, clear of the displays that desktops and other test runs commonly take.
        for (int n = 160; n < 400; n++)
        {
            if (InUse(n)) continue;
            Directory.CreateDirectory(_frameBufferFolder);
            var p = Process.Start(new ProcessStartInfo(Tools.Find("Xvfb")!,
                new[] { $":{n}", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp", "-fbdir", _frameBufferFolder })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // Another run may have taken the same number a moment ago: the display is ours only
            // when its lock file names our server, which has not given up.
            var ready = Stopwatch.StartNew();
            while (!p.HasExited && !Owns(n, p) && ready.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(20);
            if (!p.HasExited && Owns(n, p))
            {
                _xvfb = p;
                Display = $":{n}";
                return;
            }
            Stop(p);
        }
        throw new InvalidOperationException("No free display number for Xvfb.");
    }

    private static bool Owns(int n, Process server)
    {
        if (!File.Exists($"/tmp/.X11-unix/X{n}")) return false;
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) && pid == server.Id; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// A display is taken while an X server answers on its socket, or while its lock file is new
    /// or names a live process (a server starting). Other sessions of this machine may run in
    /// process spaces of their own, where the lock's process cannot be seen: only a lock whose
    /// socket no longer answers, and that is not fresh, is stale (the X server replaces it).
    /// </summary>
    private static bool InUse(int n)
    {
        var socket = $"/tmp/.X11-unix/X{n}";
        if (File.Exists(socket) && Answers(socket)) return true;
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return false;
        try
        {
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(lockFile) < TimeSpan.FromMinutes(1)) return true;
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || pid <= 0 || kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() != Esrch;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    private static bool Answers(string socketPath)
    {
        try
        {
            using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    private const int Esrch = 3;
    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Asks the server to stop (so it removes its lock file and socket), and kills it only if it will not.</summary>
    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                kill(p.Id, SigTerm);
                if (!p.WaitForExit(5000)) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose()
    {
        if (_xvfb is not null) Stop(_xvfb);
        try { Directory.Delete(_frameBufferFolder, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualScreen>
{
    public const string Name = "window";
}

/// <summary>A test that needs a virtual screen and input tools; skipped with the reason when they are missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualScreen.MissingTools is { } why) Skip = why;
    }
}

/// <summary>A table of window tests; skipped with the reason when the screen or input tools are missing.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (VirtualScreen.MissingTools is { } why) Skip = why;
    }
}

internal static class Tools
{
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Runs a tool to its end and returns its standard output; throws when it fails.</summary>
    public static string Run(string name, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(Find(name) ?? name, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15000)) { p.Kill(true); throw new TimeoutException($"{name} {string.Join(' ', args)} did not finish."); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{name} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }
}
