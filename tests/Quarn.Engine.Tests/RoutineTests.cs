/*
 * Tests how routines started on a component wait, resume and stop, and how repeating calls are
 * scheduled by method name. Each test builds a TestApp, puts a Ticker on a new object, advances
 * the clock with Frames and then reads what the Ticker recorded. Iterators that wait log to Events
 * with the clock time, while Tick and Steps only raise the Calls counter. The expected times
 * follow from frame count times step.
 */
using System.Collections;
using Quarn.Engine;

namespace Quarn.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Static on purpose: the routines must yield the very same object, so a deadline stored in it
    /// would be overwritten by the next routine to wait.
    /// </summary>
    private static readonly WaitSeconds HalfSecond = new(0.5f);

    private sealed class Ticker : Component
    {
        public List<(string What, float At)> Events { get; } = new();
        public int Calls;

        public IEnumerator Waiter(string name, int times)
        {
            for (int i = 0; i < times; i++)
            {
                yield return HalfSecond;
                Events.Add((name, App.Clock.Time));
            }
        }

        public IEnumerator EndOfFrame()
        {
            yield return WaitEndOfFrame.Instance;
            Events.Add(("end", App.Clock.Time));
        }

        public void Tick() => Calls++;

        public IEnumerator Patrol(Routine? waitFor)
        {
            if (waitFor is not null) yield return waitFor; // waits on a routine started on its own
            yield return Steps(); // runs the iterator as a part of itself
        }

        /// <summary>
        /// Has no end of its own, so Calls grows until the routine running it is stopped.
        /// </summary>
        private IEnumerator Steps()
        {
            while (true)
            {
                Calls++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Routine a starts at 0 s and is due at 0.5 and 1.0 s. Routine b starts after three 0.1 s
    /// frames, at 0.3 s, and is due at 0.8 s, in the middle of a's second wait.
    /// </summary>
    [Fact]
    public void Routines_sharing_one_wait_object_each_keep_their_own_resume_time()
    {
        using var t = new TestApp();
        var ticker = new GameObject("t").AddComponent<Ticker>();
        ticker.StartRoutine(ticker.Waiter("a", 2));
        t.Frames(3, 0.1f);
        ticker.StartRoutine(ticker.Waiter("b", 1));
        t.Frames(20, 0.1f);

        var a = ticker.Events.Where(e => e.What == "a").Select(e => e.At).ToArray();
        var b = ticker.Events.Single(e => e.What == "b").At;
        Assert.Equal(new[] { 0.5f, 1.0f }, a, new FloatClose());
        Assert.Equal(0.8f, b, 3);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed()
    {
        using var t = new TestApp();
        var go = new GameObject("t");
        var ticker = go.AddComponent<Ticker>();
        ticker.StartRoutine(ticker.Waiter("a", 10));
        // 0.6 s is past the first resume at 0.5 s but short of the second at 1.0 s, so exactly one
        // event exists when the object goes inactive.
        t.Frames(6, 0.1f);
        go.SetActive(false);
        t.Frames(20, 0.1f);
        Assert.Single(ticker.Events);

        go.SetActive(true);
        var r = ticker.StartRoutine(ticker.Waiter("b", 10));
        GameObject.Destroy(go);
        t.Frames(20, 0.1f);
        Assert.True(r.IsDone);
        Assert.DoesNotContain(ticker.Events, e => e.What == "b");
    }

    [Fact]
    public void End_of_frame_wait_resumes_in_the_same_frame()
    {
        using var t = new TestApp();
        var ticker = new GameObject("t").AddComponent<Ticker>();
        t.Frames(1, 0.25f);
        ticker.StartRoutine(ticker.EndOfFrame());
        // Starting the routine runs it only to its first yield; the event must wait for the next
        // frame, which brings the clock from 0.25 to 0.5 s.
        Assert.Empty(ticker.Events);
        t.Frames(1, 0.25f);
        Assert.Equal(0.5f, ticker.Events.Single().At, 3);
    }

    [Fact]
    public void Stopping_a_routine_stops_the_iterator_it_yielded_but_not_a_routine_it_waits_on()
    {
        using var t = new TestApp();
        var ticker = new GameObject("t").AddComponent<Ticker>();
        var outer = ticker.StartRoutine(ticker.Patrol(null));
        t.Frames(3);
        ticker.StopRoutine(outer);
        // Read after the stop, so the test does not depend on how many steps three frames make.
        int calls = ticker.Calls;
        t.Frames(3);
        Assert.Equal(calls, ticker.Calls);

        var own = ticker.StartRoutine(ticker.Waiter("own", 3));
        var waiting = ticker.StartRoutine(ticker.Patrol(own));
        ticker.StopRoutine(waiting);
        // Three waits of 0.5 s need 1.5 s and this gives 2 s. Calls must stay put too, because the
        // stopped Patrol had not reached Steps.
        t.Frames(20, 0.1f);
        Assert.Equal(3, ticker.Events.Count(e => e.What == "own"));
        Assert.Equal(calls, ticker.Calls);
    }

    [Fact]
    public void Repeating_calls_are_scheduled_and_cancelled_by_name()
    {
        using var t = new TestApp();
        var ticker = new GameObject("t").AddComponent<Ticker>();
        ticker.InvokeRepeating(nameof(Ticker.Tick), 1f, 3f);
        Assert.True(ticker.IsInvoking(nameof(Ticker.Tick)));
        t.Frames(75, 0.1f); // 7.5 s: calls at 1, 4 and 7 s
        Assert.Equal(3, ticker.Calls);

        ticker.CancelInvoke(nameof(Ticker.Tick));
        ticker.InvokeRepeating(nameof(Ticker.Tick), 1f, 3f); // cancel-then-schedule keeps one schedule
        ticker.CancelInvoke(nameof(Ticker.Tick));
        // 5 s would show a leftover schedule, whose calls would fall 1 and 4 s after it was made.
        t.Frames(50, 0.1f);
        Assert.Equal(3, ticker.Calls);
        Assert.False(ticker.IsInvoking(nameof(Ticker.Tick)));
    }

    [Fact]
    public void A_missing_method_name_logs_an_error_instead_of_throwing()
    {
        using var t = new TestApp();
        var ticker = new GameObject("t").AddComponent<Ticker>();
        ticker.InvokeRepeating("NoSuchMethod", 0, 1);
        Assert.True(t.App.Log.Contains("NoSuchMethod", LogLevel.Error));
    }

    private sealed class FloatClose : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-3f;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
