using System.Text;
using Raylib_cs;

namespace Quarn.Engine.Desktop;

/// <summary>
/// The drawing library takes a picture of its own when F12 is held, into the folder the game was
/// started from. F12 belongs to the game's own screenshots, so the library's go into a scratch
/// folder that is removed when the window closes. The library keeps that folder as the text of its
/// last working-directory answer: asking once while in the scratch folder points it there, and the
/// process then goes back to where it was.
/// </summary>
internal sealed unsafe class LibraryScreenshotFolder : IDisposable
{
    private readonly string _folder;

    private LibraryScreenshotFolder(string folder) => _folder = folder;

    public static LibraryScreenshotFolder? Redirect(Log log)
    {
        var original = Environment.CurrentDirectory;
        var folder = Path.Combine(Path.GetTempPath(), "quarn-library-shots-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = Encoding.UTF8.GetBytes(folder + "\0");
            fixed (byte* path = bytes)
            {
                if (!Raylib.ChangeDirectory((sbyte*)path)) return null;
            }
            Raylib.GetWorkingDirectory();
            return new LibraryScreenshotFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("The drawing library's own F12 pictures stay in the starting folder: " + e.Message);
            return null;
        }
        finally
        {
            Environment.CurrentDirectory = original;
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
