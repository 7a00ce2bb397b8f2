namespace Quarn.Engine;

/// <summary>
/// The window or screen as the game sees it: size in pixels, the requested resolution and
/// full-screen flag, the target frame rate, the graphics quality level and the device language.
/// The desktop backend applies requests; headless apps simply record them.
/// </summary>
public sealed class ScreenSettings
{
    public ScreenSettings(int width, int height, string language)
    {
        Width = width;
        Height = height;
        SystemLanguage = language;
    }

    /// <summary>Current size of the drawing area in pixels.</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Graphics quality level: 0 low ... 2 high.</summary>
    public int QualityLevel { get; private set; } = 2;
    public event Action<int>? QualityChanged;

    public void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        QualityLevel = Math.Clamp(level, 0, 2);
        QualityChanged?.Invoke(QualityLevel);
    }

    /// <summary>Two-letter language code of the device ("tr" for Turkish).</summary>
    public string SystemLanguage { get; set; }

    public bool FullScreen { get; private set; }
    public int RequestedRefreshRate { get; private set; }

    /// <summary>The last resolution the game asked for; the backend decides how far it honours it.</summary>
    public (int Width, int Height)? RequestedResolution { get; private set; }

    /// <summary>Raised when the game asks for a resolution (width, height, full screen).</summary>
    public event Action<int, int, bool>? ResolutionRequested;

    public void SetResolution(int width, int height, bool fullScreen, int preferredRefreshRate = 0)
    {
        RequestedResolution = (width, height);
        FullScreen = fullScreen;
        RequestedRefreshRate = preferredRefreshRate;
        ResolutionRequested?.Invoke(width, height, fullScreen);
    }

    /// <summary>Captures the screen to a PNG file; set by the desktop backend. Returns false when it cannot.</summary>
    public Func<string, int, bool>? ScreenshotHandler { get; set; }

    public bool CaptureScreenshot(string fileName, int superSize = 1)
    {
        if (ScreenshotHandler is null) return false;
        return ScreenshotHandler(fileName, superSize);
    }
}
