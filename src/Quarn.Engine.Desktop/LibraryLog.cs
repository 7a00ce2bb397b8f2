using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quarn.Engine.Desktop;

/// <summary>
/// The window library's warnings and errors, written to the game's log. When the library cannot
/// reach the display it goes on to set up drawing without one and crashes; that moment is caught
/// here, so the game ends with an error line and a failure code instead.
/// </summary>
internal static unsafe partial class LibraryLog
{
    /// <summary>The exit code of a game whose window could not be opened.</summary>
    public const int NoWindowExitCode = 3;

    private static Log? _log;

    public static void Attach(Log log)
    {
        _log = log;
        Raylib.SetTraceLogCallback(&OnTraceLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTraceLog(int level, sbyte* format, sbyte* args)
    {
        const int size = 512;
        byte* buffer = stackalloc byte[size];
        int n = vsnprintf(buffer, size, format, args);
        string text = n <= 0 ? "" : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
        var log = _log;
        if (text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
        {
            log?.Error("The window could not be opened: the display did not answer the window library. Start the game again.");
            Environment.Exit(NoWindowExitCode);
        }
        if (log is null) return;
        if (level >= (int)TraceLogLevel.Error) log.Error("Window library: " + text);
        else log.Warning("Window library: " + text);
    }

    [LibraryImport("libc")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
