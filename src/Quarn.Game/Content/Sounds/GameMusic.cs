using Quarn.Engine.Audio;

namespace Quarn.Game.Content.Sounds;

/// <summary>
/// The game's two pieces of music, written by the program: a relaxed tune for the menu and the
/// garage, and a driving one for the arena. Each is sixteen bars of chords, bass, drums and a
/// melody that answers itself in the second half, and its end runs into its start.
/// </summary>
public static class GameMusic
{

    /// <summary>The music of the main menu and the garage (made once, on first use).</summary>
    public static AudioClip MenuMusic => MenuClip.Value;

    /// <summary>The music of the arena (made once, on first use).</summary>
    public static AudioClip InGameMusic => ArenaClip.Value;

    private const int R = int.MinValue; // rest
    private const int H = int.MaxValue; // hold the note before

    /// <summary>A piece: tempo, the key's root (MIDI), one chord per bar and one melody bar of eight eighths per chord.</summary>
    private sealed record Piece(string Name, float Bpm, int Root, (int Degree, bool Minor)[] Chords, int[][] Melody,
        bool DrivingBass, float Swing, float Volume);

    // C major, 96 beats a minute: C, Am, F, G, C, Em, F, G, twice, with the tune's answer the second time.
    private static readonly Piece Menu = new("menu_music", 96f, 60,
        new[] { (0, false), (9, true), (5, false), (7, false), (0, false), (4, true), (5, false), (7, false) },
        new[]
        {
            new[] { 16, H, 19, H, 24, H, 23, 21 }, new[] { 21, H, H, 19, 16, H, R, 12 },
            new[] { 17, H, 21, H, 24, H, 26, 24 }, new[] { 23, H, H, H, 19, H, R, R },
            new[] { 16, H, 19, H, 24, H, 28, 26 }, new[] { 23, H, 19, H, 16, H, 19, 23 },
            new[] { 21, H, 24, H, 29, H, 28, 26 }, new[] { 26, H, H, H, R, R, 19, 21 },
            // The answer: the same chords, the tune falling where it rose.
            new[] { 24, H, 23, 21, 19, H, 16, H }, new[] { 16, H, 21, H, 24, H, R, 21 },
            new[] { 21, H, 17, H, 21, H, 24, 26 }, new[] { 26, H, 23, H, 19, H, 21, 23 },
            new[] { 24, H, H, 28, 26, H, 24, H }, new[] { 23, H, 19, 23, 28, H, R, R },
            new[] { 29, H, 28, H, 26, H, 24, 21 }, new[] { 19, H, H, H, H, H, R, R },
        },
        DrivingBass: false, Swing: 0.08f, Volume: 0.55f);

    // A minor, 126 beats a minute: Am, F, C, G, Am, F, G, E, twice, louder drums, eighth-note bass.
    private static readonly Piece Arena = new("arena_music", 126f, 57,
        new[] { (0, true), (8, false), (3, false), (10, false), (0, true), (8, false), (10, false), (7, false) },
        new[]
        {
            new[] { 12, R, 12, 15, H, 12, 19, H }, new[] { 17, H, 15, 12, H, R, 10, 12 },
            new[] { 15, R, 15, 19, H, 15, 22, H }, new[] { 22, H, 19, 17, H, R, 14, 17 },
            new[] { 12, R, 12, 15, H, 12, 19, 24 }, new[] { 24, H, 22, 20, H, 19, 17, H },
            new[] { 17, H, 19, 22, H, 26, 24, 22 }, new[] { 23, H, H, H, 19, H, 20, 23 },
            new[] { 24, R, 24, 22, H, 19, 17, H }, new[] { 20, H, 19, 17, H, R, 15, 17 },
            new[] { 19, R, 19, 22, H, 24, 27, H }, new[] { 26, H, 24, 22, H, R, 19, 22 },
            new[] { 24, H, 27, H, 24, 22, 19, H }, new[] { 20, H, 24, H, 27, H, 24, 20 },
            new[] { 22, H, 26, H, 29, H, 26, 22 }, new[] { 23, H, H, 19, 20, H, 23, H },
        },
        DrivingBass: true, Swing: 0f, Volume: 0.5f);

    private static readonly Lazy<AudioClip> MenuClip = new(static () => Compose(Menu));
    private static readonly Lazy<AudioClip> ArenaClip = new(static () => Compose(Arena));

    private static readonly float[] PadTone = { 1f, 0.35f, 0.12f, 0.05f };
    private static readonly float[] BassTone = { 1f, 0.5f, 0.15f };
    private static readonly float[] LeadTone = { 1f, 0.22f, 0.3f, 0.06f, 0.04f };
    private static readonly float[] BellTone = { 1f, 0f, 0.4f, 0f, 0.18f, 0f, 0.08f };

    private static AudioClip Compose(Piece p)
    {
        float beat = 60f / p.Bpm;
        float bar = beat * 4f;
        int bars = p.Melody.Length;
        var buf = new SampleBuffer(bar * bars, Synth.MusicSampleRate);
        float v = p.Volume;

        for (int b = 0; b < bars; b++)
        {
            var (degree, minor) = p.Chords[b % p.Chords.Length];
            int chordRoot = p.Root + degree;
            int third = chordRoot + (minor ? 3 : 4), fifth = chordRoot + 7;
            float t0 = b * bar;

            // Pad: the triad held through the bar, soft in and out.
            foreach (var n in new[] { chordRoot, third, fifth, chordRoot + 12 })
                buf.Note(t0, bar * 0.96f, Synth.NoteFrequency(n), 0.055f * v, PadTone, attack: 0.25f, release: 0.35f, vibrato: 0.002f);

            // Bass.
            if (p.DrivingBass)
                for (int e = 0; e < 8; e++)
                {
                    int note = chordRoot - 24 + (e == 6 ? 7 : e == 7 ? 12 : 0);
                    buf.Note(t0 + e * beat / 2, beat * 0.38f, Synth.NoteFrequency(note), 0.26f * v, BassTone, attack: 0.004f, release: 0.05f);
                }
            else
                for (int q = 0; q < 4; q++)
                {
                    int note = chordRoot - 24 + (q == 2 ? 7 : 0);
                    if (q == 3) note = chordRoot - 24 + 12;
                    buf.Note(t0 + q * beat, beat * 0.8f, Synth.NoteFrequency(note), 0.24f * v, BassTone, attack: 0.006f, release: 0.08f);
                }

            // Drums: kick on 1 and 3 (every beat in the arena), a brushed snare on 2 and 4, hats between.
            for (int q = 0; q < 4; q++)
            {
                float at = t0 + q * beat;
                if (p.DrivingBass || q % 2 == 0) buf.Kick(at, (p.DrivingBass ? 0.5f : 0.38f) * v);
                if (q % 2 == 1) buf.Noise(at, 0.18f, (p.DrivingBass ? 0.22f : 0.12f) * v, 0.45f, 18f, seed: 11 + b * 4 + q);
                float swing = q % 2 == 0 ? p.Swing * beat : 0f;
                buf.Noise(at + beat / 2 + swing, 0.05f, (p.DrivingBass ? 0.09f : 0.06f) * v, 1f, 60f, seed: 101 + b * 4 + q);
            }

            // Melody: eighths, each note held while the next slots say "hold"; a bell an octave up doubles it quietly.
            var slots = p.Melody[b];
            for (int s = 0; s < slots.Length; s++)
            {
                if (slots[s] is R or H) continue;
                int len = 1;
                while (s + len < slots.Length && slots[s + len] == H) len++;
                float at = t0 + s * beat / 2 + (s % 2 == 1 ? p.Swing * beat : 0f);
                float hz = Synth.NoteFrequency(p.Root + slots[s]);
                buf.Note(at, len * beat / 2 * 0.9f, hz, 0.16f * v, LeadTone, attack: 0.012f, release: 0.14f, vibrato: 0.004f);
                buf.Note(at, 0.05f, hz * 2f, 0.045f * v, BellTone, attack: 0.002f, release: 0.35f);
            }
        }
        return new AudioClip(p.Name, buf.Finish(1.1f), buf.Rate);
    }
}
