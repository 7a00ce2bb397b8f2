namespace Quarn.Game.Content.Sounds;

/// <summary>
/// A mono sample buffer that the game's sounds and music are written into: notes, drums and noise
/// are added at a time in seconds, and the whole is soft-clipped at the end so loud chords bend
/// rather than crackle.
/// </summary>
internal sealed class SampleBuffer
{
    public SampleBuffer(float seconds, int rate)
    {
        Rate = rate;
        Samples = new float[Math.Max(1, (int)(seconds * rate))];
    }

    public int Rate { get; }
    public float[] Samples { get; }
    public float Seconds => Samples.Length / (float)Rate;

    /// <summary>
    /// A note: <paramref name="harmonics"/> give the relative loudness of the 1st, 2nd, 3rd... partials
    /// (a soft organ-like tone from a few sines); attack and release in seconds; a gentle vibrato on
    /// long notes. Notes that run past the end wrap to the start, so a loop joins seamlessly.
    /// </summary>
    public void Note(float at, float length, float hz, float volume, float[] harmonics, float attack = 0.01f, float release = 0.12f,
        float vibrato = 0f, float glideFromHz = 0f)
    {
        int start = (int)(at * Rate);
        int n = (int)((length + release) * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = Envelope(t, length, attack, release);
            if (env <= 0f) continue;
            float f = hz;
            if (glideFromHz > 0f) f = hz + (glideFromHz - hz) * MathF.Exp(-t * 25f);
            if (vibrato > 0f && t > 0.15f) f *= 1f + vibrato * MathF.Sin(2f * MathF.PI * 5.2f * t);
            phase += f / Rate;
            float s = 0;
            for (int h = 0; h < harmonics.Length; h++)
                s += harmonics[h] * MathF.Sin((float)(2 * Math.PI * (h + 1) * (phase - Math.Floor(phase))));
            Add(start + i, s * volume * env);
        }
    }

    /// <summary>A soft kick: a sine that falls from about 150 Hz to 50 Hz.</summary>
    public void Kick(float at, float volume)
    {
        int start = (int)(at * Rate);
        double phase = 0;
        for (int i = 0; i < Rate / 4; i++)
        {
            float t = i / (float)Rate;
            phase += (48f + 100f * MathF.Exp(-t * 35f)) / Rate;
            Add(start + i, MathF.Sin((float)(phase * 2 * Math.PI)) * volume * MathF.Exp(-t * 12f));
        }
    }

    /// <summary>Filtered noise: a hi-hat when bright and short, a snare or a whoosh when darker and longer.</summary>
    public void Noise(float at, float length, float volume, float brightness, float decay, int seed, float attack = 0.001f)
    {
        int start = (int)(at * Rate);
        int n = (int)(length * Rate);
        var rnd = new Random(seed);
        float low = 0, prev = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float white = (float)rnd.NextDouble() * 2f - 1f;
            low += (white - low) * 0.3f;
            // brightness 1: high-passed hiss; 0: low-passed rumble.
            float s = brightness * (white - prev) + (1f - brightness) * low;
            prev = white;
            float a = attack <= 0 ? 1f : Math.Min(1f, t / attack);
            Add(start + i, s * volume * a * MathF.Exp(-decay * t) * Math.Clamp((length - t) / 0.01f, 0f, 1f));
        }
    }

    private void Add(int index, float value)
    {
        if (index < 0) return;
        Samples[index % Samples.Length] += value;
    }

    /// <summary>Soft clipping to -1..1 (tanh), which leaves quiet passages as they are.</summary>
    public float[] Finish(float gain = 1f)
    {
        for (int i = 0; i < Samples.Length; i++) Samples[i] = MathF.Tanh(Samples[i] * gain);
        return Samples;
    }

    private static float Envelope(float t, float length, float attack, float release)
    {
        if (t < attack) return t / attack;
        if (t < length) return 1f;
        float r = 1f - (t - length) / MathF.Max(1e-4f, release);
        return r > 0 ? r * r : 0f;
    }
}
