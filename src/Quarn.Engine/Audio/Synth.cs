namespace Quarn.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>
/// Makes the game's sounds in code: tones, sweeps, noise bursts, interface clicks and simple
/// looping music. Everything is deterministic (noise uses a fixed seed), so a clip made twice
/// is the same clip.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;
    /// <summary>Music is long; half the rate keeps it small and sounds the same at these pitches.</summary>
    public const int MusicSampleRate = 22050;

    /// <summary>The frequency in Hz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteFrequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>A tone of one frequency with a short attack and release, so it starts and ends without a click.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.5f,
        Waveform wave = Waveform.Sine, float attack = 0.005f, float release = 0.05f) =>
        Sweep(name, frequency, frequency, seconds, volume, wave, attack, release);

    /// <summary>A tone whose pitch glides from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, float volume = 0.5f,
        Waveform wave = Waveform.Sine, float attack = 0.005f, float release = 0.05f)
    {
        int n = SampleCount(seconds, SampleRate);
        var samples = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float f = fromHz + (toHz - fromHz) * (n <= 1 ? 0 : i / (float)(n - 1));
            phase += f / SampleRate;
            samples[i] = Osc(wave, phase) * volume * Envelope(t, seconds, attack, release);
        }
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>White noise that fades out exponentially (crashes, bumps); <paramref name="decay"/> is per second.</summary>
    public static AudioClip Noise(string name, float seconds, float volume = 0.4f, float decay = 8f, int seed = 1)
    {
        int n = SampleCount(seconds, SampleRate);
        var samples = new float[n];
        var rnd = new Random(seed);
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // A touch of low-pass takes the hiss off and makes it sound like an impact.
            low += ((float)rnd.NextDouble() * 2f - 1f - low) * 0.35f;
            samples[i] = low * volume * MathF.Exp(-decay * t) * Envelope(t, seconds, 0.002f, 0.02f);
        }
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>The short, soft click of an interface button.</summary>
    public static AudioClip Click(string name = "ui_click")
    {
        var tick = Sweep(name, 1800f, 900f, 0.045f, 0.35f, Waveform.Triangle, 0.001f, 0.03f);
        var noise = Noise(name, 0.045f, 0.12f, 60f, seed: 7);
        return Mix(name, tick, noise);
    }

    /// <summary>Plays several clips at once (summed, clipped to -1..1); the result is as long as the longest.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        int rate = clips.Length > 0 ? clips[0].SampleRate : SampleRate;
        int n = 0;
        foreach (var c in clips)
        {
            if (c.SampleRate != rate) throw new ArgumentException("Clips to mix must share one sample rate.");
            n = Math.Max(n, c.Samples.Length);
        }
        var samples = new float[n];
        foreach (var c in clips)
            for (int i = 0; i < c.Samples.Length; i++) samples[i] += c.Samples[i];
        for (int i = 0; i < n; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return new AudioClip(name, samples, rate);
    }

    /// <summary>
    /// A music loop: one bar per chord of <paramref name="chordRoots"/> (MIDI root notes of major or
    /// minor triads, minor when <paramref name="minor"/> says so), with a bass line, an arpeggio,
    /// a kick on every beat and a hi-hat between the beats. Its end joins its start seamlessly.
    /// </summary>
    public static AudioClip MusicLoop(string name, float bpm, int[] chordRoots, bool[]? minor = null, float volume = 0.35f)
    {
        if (chordRoots.Length == 0) throw new ArgumentException("A loop needs at least one chord.", nameof(chordRoots));
        if (bpm <= 0) throw new ArgumentOutOfRangeException(nameof(bpm));
        int rate = MusicSampleRate;
        float beat = 60f / bpm;
        int samplesPerBeat = (int)MathF.Round(beat * rate);
        int samplesPerBar = samplesPerBeat * 4;
        var samples = new float[samplesPerBar * chordRoots.Length];
        var rnd = new Random(3);

        for (int bar = 0; bar < chordRoots.Length; bar++)
        {
            int root = chordRoots[bar];
            bool isMinor = minor is not null && bar < minor.Length && minor[bar];
            int[] triad = { root, root + (isMinor ? 3 : 4), root + 7 };
            int barStart = bar * samplesPerBar;

            // Bass: root on beats 1 and 3, fifth on 2 and 4, an octave below.
            for (int b = 0; b < 4; b++)
            {
                int note = (b % 2 == 0 ? root : root + 7) - 24;
                AddNote(samples, barStart + b * samplesPerBeat, samplesPerBeat, NoteFrequency(note), 0.5f * volume, Waveform.Triangle, rate, 0.9f);
            }
            // Arpeggio in eighth notes over the triad, an octave up.
            int eighth = samplesPerBeat / 2;
            for (int e = 0; e < 8; e++)
            {
                int note = triad[e % 3] + (e >= 6 ? 12 : 0);
                AddNote(samples, barStart + e * eighth, eighth, NoteFrequency(note), 0.22f * volume, Waveform.Square, rate, 0.6f);
            }
            // Drums.
            for (int b = 0; b < 4; b++)
            {
                AddKick(samples, barStart + b * samplesPerBeat, Math.Min(samplesPerBeat, rate / 5), 0.8f * volume, rate);
                AddHat(samples, barStart + b * samplesPerBeat + eighth, rate / 25, 0.18f * volume, rnd);
            }
        }
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return new AudioClip(name, samples, rate);
    }

    private static void AddNote(float[] into, int start, int length, float freq, float volume, Waveform wave, int rate, float gate)
    {
        int sounding = (int)(length * gate);
        float seconds = sounding / (float)rate;
        for (int i = 0; i < sounding && start + i < into.Length; i++)
        {
            float t = i / (float)rate;
            into[start + i] += Osc(wave, t * freq) * volume * Envelope(t, seconds, 0.004f, 0.04f);
        }
    }

    private static void AddKick(float[] into, int start, int length, float volume, int rate)
    {
        double phase = 0;
        for (int i = 0; i < length && start + i < into.Length; i++)
        {
            float t = i / (float)rate;
            float f = 50f + 110f * MathF.Exp(-t * 30f);
            phase += f / rate;
            into[start + i] += MathF.Sin((float)(phase * 2 * Math.PI)) * volume * MathF.Exp(-t * 14f);
        }
    }

    private static void AddHat(float[] into, int start, int length, float volume, Random rnd)
    {
        float prev = 0;
        for (int i = 0; i < length && start + i < into.Length; i++)
        {
            float white = (float)rnd.NextDouble() * 2f - 1f;
            float high = white - prev; // a crude high-pass
            prev = white;
            into[start + i] += high * volume * (1f - i / (float)length);
        }
    }

    private static float Osc(Waveform wave, double phase)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Waveform.Sine => (float)Math.Sin(p * 2 * Math.PI),
            Waveform.Square => p < 0.5 ? 0.7f : -0.7f,
            Waveform.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            _ => (float)(2 * p - 1) * 0.8f,
        };
    }

    private static float Envelope(float t, float length, float attack, float release)
    {
        float a = attack <= 0 ? 1f : Math.Clamp(t / attack, 0f, 1f);
        float r = release <= 0 ? 1f : Math.Clamp((length - t) / release, 0f, 1f);
        return a * r;
    }

    private static int SampleCount(float seconds, int rate)
    {
        if (!(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds), "A clip must last longer than zero seconds.");
        return Math.Max(1, (int)(seconds * rate));
    }
}
