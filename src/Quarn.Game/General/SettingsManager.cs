using System.Globalization;
using Quarn.Engine;
using Quarn.Game.Consts;

namespace Quarn.Game.General;

/// <summary>
/// The player's three saved settings: music, high-quality graphics and the steering control. Every
/// change is stored and flushed at once. Creating the store (the first access to <see cref="Instance"/>,
/// normally the music manager asking for the music flag) also fixes the resolution and the frame rate
/// for the run.
/// </summary>
public sealed class SettingsManager
{
    public const string MusicPref = "MusicPref";
    public const string HighGfxPref = "HighGfxPref";
    public const string ControlsPref = "ControlsPref";

    private const int HighQualityLevel = 2;
    private const int LowQualityLevel = 0;

    private readonly App _app;
    private bool _musicOn;
    private bool _highGfxOn;
    private ControlType _control;

    /// <summary>The current app's settings store, created on first access.</summary>
    public static SettingsManager Instance => App.Current.Singleton(static app => new SettingsManager(app));

    private SettingsManager(App app)
    {
        _app = app;
        SetScreenRes();
        LoadSettings();
        _app.Log.Info("Initialized SettingsManager. Settings loaded, resolution set.");
    }

    public bool MusicOn
    {
        get => _musicOn;
        set
        {
            _musicOn = value;
            Store(MusicPref, value ? 1 : 0);
        }
    }

    public bool HighGfxOn
    {
        get => _highGfxOn;
        set
        {
            _highGfxOn = value;
            Store(HighGfxPref, value ? 1 : 0);
        }
    }

    public ControlType Control
    {
        get => _control;
        set
        {
            _control = value;
            Store(ControlsPref, (int)value);
        }
    }

    /// <summary>Stores the music flag, then has the live music player (if there is one yet) apply it.</summary>
    public void ToggleMusic(bool toggle)
    {
        MusicOn = toggle;
        _app.TryGetSingleton<IMusicPlayer>()?.ToggleMusic();
    }

    private void Store(string key, int value)
    {
        _app.Preferences.SetInt(key, value);
        _app.Preferences.Save();
    }

    private void SetScreenRes()
    {
        var screen = _app.Screen;
        double ratio = (double)screen.Width / screen.Height;
        _app.Log.Warning("Screen ratio: " + ratio.ToString(CultureInfo.InvariantCulture));
        var (width, height) = ResolutionFor(ratio);
        // Full screen as asked; the desktop backend decides whether a desk player's screen is taken over.
        screen.SetResolution(width, height, fullScreen: true, preferredRefreshRate: 30);
        screen.TargetFrameRate = 30;
    }

    /// <summary>The resolution for a width-to-height ratio: 16:10, 16:9 and 4:3 are known, anything else gets 16:10.</summary>
    internal static (int Width, int Height) ResolutionFor(double ratio)
    {
        if (Math.Abs(ratio - 1.6) < 0.01) return (1280, 800);
        if (Math.Abs(ratio - 1.777) < 0.01) return (1280, 720);
        if (Math.Abs(ratio - 1.333) < 0.01) return (1024, 768);
        return (1280, 800);
    }

    private void LoadSettings()
    {
        var prefs = _app.Preferences;
        // Only an exact 1 means on: any other stored number (a damaged value) reads as off.
        _musicOn = prefs.GetInt(MusicPref, 1) == 1;
        _highGfxOn = prefs.GetInt(HighGfxPref, 1) == 1;
        // Through the property, so the control type is written back (and saved) on every start.
        Control = (ControlType)prefs.GetInt(ControlsPref, (int)ControlType.Arrows);
        // The quality toggle saves its choice here; restore it so a player who chose low quality
        // does not get high quality back on the next start.
        _app.Screen.SetQualityLevel(_highGfxOn ? HighQualityLevel : LowQualityLevel);
    }
}
