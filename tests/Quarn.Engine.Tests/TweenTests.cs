/*
 * Tests keyed tweens and the generated sound clips. The tween tests start tweens through Tweens,
 * advance them with TestApp frames and check the values handed to the step callback, the end of
 * the run and what stops a tween early. The synth tests need no app and look straight at the
 * samples of a clip.
 */
using Quarn.Engine;
using Quarn.Engine.Audio;
using Quarn.Engine.Tween;

namespace Quarn.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// For p = 0.2 what is left is 0.8, its cube is 0.512, and the result is 0.488.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.875f)]
    [InlineData(1f, 1f)]
    [InlineData(0.2f, 0.488f)]
    public void Cubic_ease_out_is_one_minus_the_cube_of_what_is_left(float p, float expected) =>
        Assert.Equal(expected, Ease.OutCubic(p), 4);

    [Fact]
    public void A_tween_steps_on_the_app_frame_with_eased_values_and_ends_exactly_on_the_end_value()
    {
        using var t = new TestApp();
        var values = new List<float>();
        int completed = 0;
        Tweens.Float("bar", 0f, 10f, 1f, values.Add, onComplete: () => completed++);
        // Starting a tween makes no step; the first value comes with the next frame.
        Assert.Empty(values);

        t.Frames(2, 0.25f);
        // A quarter and half of the way give 5.78125 and 8.75.
        Assert.Equal(new[] { 10f * Ease.OutCubic(0.25f), 10f * Ease.OutCubic(0.5f) }, values);
        // The fourth frame reaches 1 s and delivers the end value; the fifth must add nothing.
        t.Frames(3, 0.25f);
        Assert.Equal(10f, values[^1]);
        Assert.Equal(4, values.Count); // nothing after the end
        Assert.Equal(1, completed);
        Assert.False(Tweens.IsRunning("bar"));
    }

    [Fact]
    public void A_new_tween_under_a_running_key_replaces_it_and_other_keys_run_on()
    {
        using var t = new TestApp();
        var fill = 0f;
        var other = new List<float>();
        Tweens.Float("TopSpeedBar", 0f, 1f, 1f, v => fill = v);
        Tweens.Float("BrakeBar", 0f, 1f, 1f, other.Add);
        t.Frames(1, 0.5f);
        var reached = fill;
        // Half a second into the first tween the bar stands at 0.875. The replacement runs from
        // there to 0.2 and is at about 0.284 after its own first half second.
        Assert.Equal(Ease.OutCubic(0.5f), reached, 4);

        // The browsing case: the new tween starts where the bar is, and the old one makes no more steps.
        Tweens.Float("TopSpeedBar", fill, 0.2f, 1f, v => fill = v);
        t.Frames(1, 0.5f);
        Assert.Equal(reached + (0.2f - reached) * Ease.OutCubic(0.5f), fill, 4);
        t.Frames(2, 0.5f);
        Assert.Equal(0.2f, fill);
        Assert.Equal(1f, other[^1]);
        // Finished and replaced tweens must both leave the system, or the count would stay above
        // zero.
        Assert.Equal(0, TweenSystem.For(t.App).Count);
    }

    [Fact]
    public void A_tween_owned_by_a_destroyed_component_stops_silently()
    {
        using var t = new TestApp();
        var owner = new GameObject("bar").AddComponent<Marker>();
        int steps = 0;
        // The tween has no tie to the object except the owner argument, so that alone must end it.
        Tweens.Float("x", 0f, 1f, 1f, _ => steps++, owner: owner);
        t.Frames(1, 0.1f);
        GameObject.Destroy(owner.GameObject);
        t.Frames(3, 0.1f);
        Assert.Equal(2, steps); // the frame of the destruction still steps it
        Assert.False(Tweens.IsRunning("x"));
    }

    private sealed class Marker : Component { }
}

public class SynthTests
{
    [Fact]
    public void A_tone_has_its_length_and_pitch()
    {
        var clip = Synth.Tone("a", 440f, 0.5f, 0.5f);
        Assert.Equal(0.5f, clip.Length, 3);
        // Counts steps from below zero to zero or above, one for each cycle: 440 Hz over 0.5 s
        // gives 220. The clip starts at exactly 0, so its beginning is not counted, and the range
        // leaves room for rounding at the ends.
        int crossings = 0;
        for (int i = 1; i < clip.Samples.Length; i++)
            if (clip.Samples[i - 1] < 0 && clip.Samples[i] >= 0) crossings++;
        Assert.InRange(crossings, 218, 221); // 440 Hz for half a second
        Assert.All(clip.Samples, s => Assert.InRange(s, -0.5f, 0.5f));
        Assert.Equal(0f, clip.Samples[0]);
    }

    [Fact]
    public void A_music_loop_is_whole_bars_long_and_the_same_every_time()
    {
        var a = Synth.MusicLoop("menu", 120f, new[] { 57, 53, 48, 55 }, new[] { true, false, false, false });
        var b = Synth.MusicLoop("menu", 120f, new[] { 57, 53, 48, 55 }, new[] { true, false, false, false });
        Assert.Equal(8f, a.Length, 2); // 4 bars of 4 beats at 120 bpm
        // Compares sample by sample, so equal arguments must give identical audio with no random
        // part.
        Assert.Equal(a.Samples, b.Samples);
        // Guards against a silent clip, which would pass the other checks.
        Assert.Contains(a.Samples, s => MathF.Abs(s) > 0.05f);
        Assert.All(a.Samples, s => Assert.InRange(s, -1f, 1f));
        // A length of zero is refused with an exception; no empty clip is returned.
        Assert.Throws<ArgumentOutOfRangeException>(() => Synth.Tone("bad", 440f, 0f));
    }
}
