using System.Collections;

namespace Quarn.Engine;

/// <summary>
/// Wait objects that routines yield. They are immutable, so one instance can be shared by any
/// number of routines: the scheduler keeps each routine's resume time itself, and no wait allocates.
/// Yielding null waits for the next frame.
/// </summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of game time.</summary>
public sealed class WaitSeconds : YieldInstruction
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits the given seconds of unscaled real time.</summary>
public sealed class WaitSecondsRealtime : YieldInstruction
{
    public WaitSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits until the end of the current frame, after every update and late update.</summary>
public sealed class WaitEndOfFrame : YieldInstruction
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Anything a routine can wait on until it is done (a background scene load, for one).</summary>
public interface IWaitCondition
{
    bool IsDone { get; }
}

/// <summary>Waits until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil : YieldInstruction, IWaitCondition
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool IsDone => _condition();
}

/// <summary>A running routine; yield it from another routine to wait for it to end.</summary>
public sealed class Routine : IWaitCondition
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }
    internal IEnumerator Body { get; }
    internal float ResumeTime;
    internal bool RealTime;
    internal bool AtEndOfFrame;
    internal IWaitCondition? Condition;
    /// <summary>The routine this one runs as part of itself (it yielded an iterator): it stops with this one.</summary>
    internal Routine? Nested;
    internal int ResumeFrame;

    public bool IsDone { get; internal set; }
}

internal sealed class RoutineScheduler
{
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _endOfFrame = new();
    private bool _needsCompaction;

    public int Count => _running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            owner.App.Log.Warning($"Routine not started: '{owner.GameObject.Name}' is inactive.");
            r.IsDone = true;
            return r;
        }
        _running.Add(r);
        Step(r, owner.App); // runs up to its first wait at once
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        _needsCompaction = true;
        if (r.Nested is { } nested) Stop(nested);
    }

    public void StopAllOf(Component owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner && !r.IsDone) { r.IsDone = true; _needsCompaction = true; }
    }

    public void StopAllOn(GameObject go)
    {
        foreach (var r in _running)
            if (r.Owner.GameObject == go && !r.IsDone) { r.IsDone = true; _needsCompaction = true; }
    }

    public void RunFrame(App app)
    {
        int n = _running.Count;
        int frame = app.Clock.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.IsDone || r.AtEndOfFrame || r.ResumeFrame > frame) continue;
            if (r.Condition is not null)
            {
                if (!r.Condition.IsDone) continue;
                r.Condition = null;
            }
            else if ((r.RealTime ? app.Clock.RealTime : app.Clock.Time) < r.ResumeTime) continue;
            Step(r, app);
        }
        Compact();
    }

    public void RunEndOfFrame(App app)
    {
        _endOfFrame.Clear();
        foreach (var r in _running)
            if (!r.IsDone && r.AtEndOfFrame) _endOfFrame.Add(r);
        foreach (var r in _endOfFrame)
        {
            if (r.IsDone) continue;
            r.AtEndOfFrame = false;
            Step(r, app);
        }
        Compact();
    }

    private void Step(Routine r, App app)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            app.Log.Error($"Routine on '{r.Owner.GameObject.Name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            more = false;
        }
        if (!more || r.IsDone)
        {
            r.IsDone = true;
            _needsCompaction = true;
            return;
        }
        r.RealTime = false;
        r.Condition = null;
        r.Nested = null;
        r.ResumeTime = 0;
        // A routine never resumes twice in one frame unless it waits for the end of the frame.
        r.ResumeFrame = app.Clock.FrameCount + 1;
        switch (r.Body.Current)
        {
            case null: break;
            case WaitSeconds w: r.ResumeTime = app.Clock.Time + w.Seconds; break;
            case WaitSecondsRealtime w: r.ResumeTime = app.Clock.RealTime + w.Seconds; r.RealTime = true; break;
            case WaitEndOfFrame: r.AtEndOfFrame = true; r.ResumeFrame = 0; break;
            case IEnumerator nested: r.Condition = r.Nested = Start(r.Owner, nested); break;
            case IWaitCondition c: r.Condition = c; break;
            default: break; // any other value waits one frame
        }
    }

    private void Compact()
    {
        if (!_needsCompaction) return;
        _running.RemoveAll(static r => r.IsDone);
        _needsCompaction = false;
    }
}

internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action Call;
        public float NextTime;
        public float Rate;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();
    private bool _dirty;

    public void Schedule(Component owner, string methodName, float delay, float rate)
    {
        var method = owner.GetType().GetMethod(methodName,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            null, Type.EmptyTypes, null);
        if (method is null)
        {
            owner.App.Log.Error($"Invoke: {owner.GetType().Name} has no method '{methodName}' without arguments.");
            return;
        }
        var call = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        _entries.Add(new Entry { Owner = owner, Name = methodName, Call = call, NextTime = owner.App.Clock.Time + Math.Max(0, delay), Rate = rate });
    }

    public void Cancel(Component owner, string? methodName)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (methodName is null || e.Name == methodName)) { e.Cancelled = true; _dirty = true; }
    }

    public bool IsScheduled(Component owner, string methodName)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && e.Name == methodName) return true;
        return false;
    }

    public void Run(App app)
    {
        int n = _entries.Count;
        float now = app.Clock.Time;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; _dirty = true; continue; }
            if (now < e.NextTime) continue;
            if (e.Rate > 0) e.NextTime += e.Rate;
            else { e.Cancelled = true; _dirty = true; }
            // Timed calls of a disabled component still run, but not those of an inactive object.
            if (!e.Owner.GameObject.ActiveInHierarchy) continue;
            try { e.Call(); }
            catch (Exception ex) { app.Log.Error($"Invoke '{e.Name}' threw {ex.GetType().Name}: {ex.Message}"); }
        }
        if (_dirty)
        {
            _entries.RemoveAll(static e => e.Cancelled);
            _dirty = false;
        }
    }
}
