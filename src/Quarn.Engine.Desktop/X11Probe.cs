using System.Runtime.InteropServices;

namespace Quarn.Engine.Desktop;

/// <summary>Asks the X library whether a display can be opened, before the window library tries (and ends the process if not).</summary>
internal static partial class X11Probe
{
    /// <summary>True or false when the X library answers; null when it is not installed (the window library then decides).</summary>
    public static bool? CanOpen(string display)
    {
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return false;
            XCloseDisplay(handle);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
