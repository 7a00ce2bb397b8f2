/*
 * Mixes three clips from Synth tones, sweeps and noise, each wrapped in a Lazy behind a property.
 * The first read of a property makes its clip, and later reads return that same shared instance.
 */
using Quarn.Engine.Audio;

namespace Quarn.Game.Content.Course;

/// <summary>The arena props' sounds, made once: the power pickup's rising zap, the goal's fanfare, the basket's chime.</summary>
public static class CourseSounds
{
    /// <summary>
    /// Both sweeps triple their frequency, so the sine stays a fifth (480:320 = 3:2) above the
    /// square.
    /// </summary>
    private static readonly Lazy<AudioClip> PowerUpClip = new(() =>
        Synth.Mix("power_up", Synth.Sweep("power_up_a", 320f, 960f, 0.35f, 0.4f, Waveform.Square),
            Synth.Sweep("power_up_b", 480f, 1440f, 0.35f, 0.2f, Waveform.Sine)));

    /// <summary>
    /// MIDI notes 72, 76 and 79 form a C major triad.
    /// </summary>
    private static readonly Lazy<AudioClip> GoalClip = new(() =>
        Synth.Mix("goal_fanfare",
            Synth.Tone("goal_1", Synth.NoteFrequency(72), 0.9f, 0.35f, Waveform.Saw),
            Synth.Tone("goal_2", Synth.NoteFrequency(76), 0.9f, 0.3f, Waveform.Saw),
            Synth.Tone("goal_3", Synth.NoteFrequency(79), 0.9f, 0.3f, Waveform.Square),
            Synth.Noise("goal_crowd", 1.6f, 0.25f, 1.5f, seed: 7)));

    /// <summary>
    /// Note 91 lies seven semitones, a fifth, above 84.
    /// </summary>
    private static readonly Lazy<AudioClip> BasketClip = new(() =>
        Synth.Mix("basket_chime",
            Synth.Tone("basket_1", Synth.NoteFrequency(84), 0.6f, 0.35f),
            Synth.Tone("basket_2", Synth.NoteFrequency(91), 0.8f, 0.25f)));

    public static AudioClip PowerUp => PowerUpClip.Value;
    public static AudioClip GoalFanfare => GoalClip.Value;
    public static AudioClip BasketChime => BasketClip.Value;
}
