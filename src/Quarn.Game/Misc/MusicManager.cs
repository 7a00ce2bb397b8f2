using Quarn.Engine;
using Quarn.Engine.Audio;
using Quarn.Game.Content.Sounds;
using Quarn.Game.General;
using Quarn.Game.Scenes;

namespace Quarn.Game.Misc;

/// <summary>
/// The background music: the menu tune in the main menu and the garage, the arena tune in the
/// arena, switched whenever a scene loads and paused while the player has music off. The first
/// one made lives for the whole run; copies in scenes loaded later remove themselves.
/// </summary>
public sealed class MusicManager : Component, IMusicPlayer
{
    private AudioSource? _audSource;

    public AudioClip? MenuMusic { get; set; }
    public AudioClip? InGameMusic { get; set; }

    /// <summary>The live music manager of the current app, or null before the first one is made.</summary>
    public static MusicManager? Instance
    {
        get => App.Current.TryGetSingleton<Holder>()?.Live is { IsDestroyed: false } live ? live : null;
        private set => App.Current.Singleton(static () => new Holder()).Live = value;
    }

    /// <summary>Adds the music player to a scene (with its source and both tunes).</summary>
    public static MusicManager AddTo(Scene scene)
    {
        var go = new GameObject("MusicManager", scene);
        var source = go.AddComponent<AudioSource>();
        source.Loop = true;
        source.Volume = 0.45f;
        var manager = go.AddComponent<MusicManager>();
        manager.MenuMusic = GameMusic.MenuMusic;
        manager.InGameMusic = GameMusic.InGameMusic;
        return manager;
    }

    protected override void Awake()
    {
        if (Instance is not null)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        App.Scenes.SceneLoaded += SetMusic;
        _audSource = GetComponent<AudioSource>();
        App.SetSingleton<IMusicPlayer>(this);
    }

    protected override void OnDestroy()
    {
        if (App.TryGetSingleton<Holder>()?.Live != this) return;
        App.Scenes.SceneLoaded -= SetMusic;
        App.SetSingleton<IMusicPlayer>(null);
        Instance = null;
    }

    private void SetMusic(Scene scene, LoadSceneMode mode) => SetMusicForScene(scene.Name);

    public void SetMusicForScene(string sceneName)
    {
        bool on = SettingsManager.Instance.MusicOn;
        var clip = sceneName switch
        {
            SceneList.MainMenu or SceneList.Garage => MenuMusic,
            SceneList.Arena => InGameMusic,
            _ => null,
        };
        if (clip is null || _audSource is null) return;
        if (_audSource.Clip != clip) _audSource.Clip = clip;
        if (!_audSource.IsPlaying && on) _audSource.Play();
    }

    public void ToggleMusic()
    {
        if (!SettingsManager.Instance.MusicOn) _audSource?.Pause();
        else SetMusicForScene(App.Scenes.ActiveScene.Name);
    }

    private sealed class Holder
    {
        public MusicManager? Live;
    }
}
