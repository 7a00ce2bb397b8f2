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
        // The server picks a free display number itself and writes it once it is ready: two test
        // runs starting at once can never both take the same number.
        Directory.CreateDirectory(_frameBufferFolder);
        var p = Process.Start(new ProcessStartInfo(Tools.Find("Xvfb")!,
            new[] { "-displayfd", "1", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp", "-fbdir", _frameBufferFolder })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(line.Result, out var n) && !p.HasExited)
        {
            _xvfb = p;
            Display = $":{n}";
            _ = p.StandardOutput.ReadToEndAsync(); // nothing more is expected; never let the pipe fill
            return;
        }
        Stop(p);
        throw new InvalidOperationException("Xvfb did not start.");
    }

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
