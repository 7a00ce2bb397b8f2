namespace Quarn.Engine.Audio;

/// <summary>A sound made in code: mono samples at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    public override string ToString() => Name;
}

/// <summary>
/// Plays clips: one main clip (play, pause, stop, looping) and any number of overlapping one-shots.
/// The state is kept here; the desktop backend turns it into sound (or nothing, without a device).
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<(AudioClip Clip, float Volume)> _pendingOneShots = new();
    private AudioClip? _clip;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            _clip = value;
            IsPlaying = false;
            IsPaused = false;
            PlaybackTime = 0;
        }
    }

    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>Heard everywhere at the same volume (music, interface) rather than from its position.</summary>
    public bool Spatial { get; set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; private set; }
    /// <summary>Counts starts from the beginning; lets a backend (and tests) see a restart.</summary>
    public int PlayCount { get; private set; }

    protected internal override void Start()
    {
        if (PlayOnAwake && _clip is not null && !IsPlaying) Play();
    }

    public void Play()
    {
        if (_clip is null) return;
        if (IsPaused) { IsPaused = false; IsPlaying = true; return; }
        PlaybackTime = 0;
        IsPlaying = true;
        PlayCount++;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void UnPause()
    {
        if (IsPaused) { IsPaused = false; IsPlaying = true; }
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        _pendingOneShots.Add((clip, volumeScale));
        OneShotCount++;
    }

    public int OneShotCount { get; private set; }

    /// <summary>The one-shots asked for since the last call; the backend plays them.</summary>
    public void TakeOneShots(List<(AudioClip Clip, float Volume)> into)
    {
        into.AddRange(_pendingOneShots);
        _pendingOneShots.Clear();
    }

    protected internal override void Update()
    {
        if (!IsPlaying || _clip is null) return;
        PlaybackTime += App.Clock.DeltaTime * Pitch;
        if (PlaybackTime >= _clip.Length)
        {
            if (Loop) PlaybackTime %= MathF.Max(1e-3f, _clip.Length);
            else Stop();
        }
    }
}
