using Quarn.Engine.Audio;
using Quarn.Engine.Rendering;
using Raylib_cs;
using Camera = Quarn.Engine.Rendering.Camera;

namespace Quarn.Engine.Desktop;

/// <summary>
/// Turns the audio sources of the running scenes into sound once per frame: each source's main
/// clip follows the source's play, pause, stop and loop state, and its one-shots play over it.
/// Every clip is uploaded once; each source plays through its own alias of the clip, so two
/// sources of one clip do not cut each other off. Without a sound device the game runs silent.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    private const int MaxVoicesPerClip = 8;

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public bool HasSound;
        public int PlayCount = -1;
        public bool Paused;
        public bool Seen;
    }

    private readonly Dictionary<AudioClip, Sound> _clips = new();
    private readonly Dictionary<AudioClip, List<Sound>> _oneShotVoices = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<(AudioClip Clip, float Volume)> _oneShots = new();
    private readonly List<AudioSource> _gone = new();
    private readonly List<AudioSource> _sources = new();

    public bool Enabled { get; }

    public AudioPlayer(Log log, bool wanted)
    {
        if (!wanted) { log.Info("Sound is switched off: the game runs silent."); return; }
        if (!SoundDeviceLikely())
        {
            // Opening the device anyway would only fill the console with the sound library's complaints.
            log.Warning("No sound device found (no sound card, no sound server): the game runs silent.");
            return;
        }
        Raylib.InitAudioDevice();
        Enabled = Raylib.IsAudioDeviceReady();
        if (!Enabled) log.Warning("No sound device could be opened: the game runs silent.");
    }

    /// <summary>
    /// Whether the machine has something to play sound on: a sound server's socket (PulseAudio or
    /// PipeWire) or a sound card. Other systems are always given a try.
    /// </summary>
    private static bool SoundDeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Brings the sound in line with the sources of the scene; spatial ones are heard from <paramref name="listener"/>'s place.</summary>
    public void Sync(App app, Camera? listener)
    {
        if (!Enabled) return;
        var ear = listener?.Transform.Position;
        foreach (var v in _voices.Values) v.Seen = false;
        app.Scenes.FindObjectsOfType(_sources, includeInactive: true);
        foreach (var src in _sources)
        {
            if (src.IsDestroyed) continue;
            if (!_voices.TryGetValue(src, out var voice)) _voices[src] = voice = new Voice();
            voice.Seen = true;
            float volume = Math.Clamp(src.Volume, 0f, 1f);
            if (src.Spatial && ear is { } at)
                volume *= Math.Clamp(1f - System.Numerics.Vector3.Distance(at, src.Transform.Position) / 60f, 0f, 1f);
            SyncMain(src, voice, volume);
            _oneShots.Clear();
            src.TakeOneShots(_oneShots);
            if (src.IsActiveAndEnabled)
                foreach (var (clip, scale) in _oneShots) PlayOneShot(clip, volume * scale, src.Pitch);
        }
        foreach (var (src, voice) in _voices)
            if (!voice.Seen) { Release(voice); _gone.Add(src); }
        foreach (var src in _gone) _voices.Remove(src);
        _gone.Clear();
    }

    private void SyncMain(AudioSource src, Voice voice, float volume)
    {
        if (voice.Clip != src.Clip)
        {
            Release(voice);
            voice.Clip = src.Clip;
            voice.PlayCount = -1;
            if (src.Clip is not null)
            {
                voice.Sound = Raylib.LoadSoundAlias(Upload(src.Clip));
                voice.HasSound = true;
            }
        }
        if (!voice.HasSound) return;
        var sound = voice.Sound;
        bool shouldPlay = src.IsPlaying && src.IsActiveAndEnabled;
        if (shouldPlay)
        {
            Raylib.SetSoundVolume(sound, volume);
            Raylib.SetSoundPitch(sound, Math.Clamp(src.Pitch, 0.1f, 4f));
            if (voice.PlayCount != src.PlayCount) { Raylib.PlaySound(sound); voice.PlayCount = src.PlayCount; voice.Paused = false; }
            else if (voice.Paused) { Raylib.ResumeSound(sound); voice.Paused = false; }
            else if (src.Loop && !Raylib.IsSoundPlaying(sound)) Raylib.PlaySound(sound);
        }
        else if (src.IsPaused || (src.IsPlaying && !src.IsActiveAndEnabled))
        {
            if (!voice.Paused && Raylib.IsSoundPlaying(sound)) { Raylib.PauseSound(sound); voice.Paused = true; }
        }
        else if (Raylib.IsSoundPlaying(sound) || voice.Paused)
        {
            Raylib.StopSound(sound);
            voice.Paused = false;
        }
    }

    private void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (!_oneShotVoices.TryGetValue(clip, out var pool)) _oneShotVoices[clip] = pool = new List<Sound>();
        Sound? free = null;
        foreach (var s in pool) if (!Raylib.IsSoundPlaying(s)) { free = s; break; }
        if (free is null)
        {
            if (pool.Count >= MaxVoicesPerClip) return; // that many of one sound at once is noise already
            var alias = Raylib.LoadSoundAlias(Upload(clip));
            pool.Add(alias);
            free = alias;
        }
        Raylib.SetSoundVolume(free.Value, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(free.Value, Math.Clamp(pitch, 0.1f, 4f));
        Raylib.PlaySound(free.Value);
    }

    /// <summary>The clip as a sound of the device, made once: 16-bit mono at the clip's rate.</summary>
    private Sound Upload(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound)) return sound;
        var pcm = new short[Math.Max(1, clip.Samples.Length)];
        for (int i = 0; i < clip.Samples.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        _clips[clip] = sound;
        return sound;
    }

    private static void Release(Voice voice)
    {
        if (!voice.HasSound) return;
        Raylib.StopSound(voice.Sound);
        Raylib.UnloadSoundAlias(voice.Sound);
        voice.HasSound = false;
    }

    public void Dispose()
    {
        if (!Enabled) return;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var pool in _oneShotVoices.Values)
            foreach (var s in pool) { Raylib.StopSound(s); Raylib.UnloadSoundAlias(s); }
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}
