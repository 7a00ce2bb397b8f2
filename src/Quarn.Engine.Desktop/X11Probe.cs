using System.Runtime.InteropServices;

namespace Quarn.Engine.Desktop;

/// <summary>Asks the X library whether a display can be opened, before the window library tries (and ends the process if not).</summary>
internal static partial class X11Probe
{
    // A display that answered: kept open for the life of the process. An X server may drop a
    // connection that arrives while another one closes; closing the probe's just before the window
    // library opens its own (here, or in another game starting on the same screen) would invite that.
    private static IntPtr _held;
    private static string? _heldName;

    /// <summary>True or false when the X library answers; null when it is not installed (the window library then decides).</summary>
    public static bool? CanOpen(string display)
    {
        if (_held != IntPtr.Zero && _heldName == display) return true;
        try
        {
            // The window library turns on the X library's thread support before its first call;
            // so must anything that calls it first, or the library's later calls may crash.
            XInitThreads();
            // A busy server refuses now and then: only a display that never answers is missing.
            for (int attempt = 1; attempt <= 5; attempt++)
            {
                var handle = XOpenDisplay(display);
                if (handle != IntPtr.Zero)
                {
                    _held = handle;
                    _heldName = display;
                    return true;
                }
                Thread.Sleep(50 * attempt);
            }
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();
}
