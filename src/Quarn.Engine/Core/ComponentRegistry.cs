/*
 * Tracks each component through flags on the component itself (Awoken, EnabledCalled, StartQueued,
 * Started, IsDestroyed) and through the per-step lists kept here. GameObject calls Activate and
 * Deactivate as its active state changes; Activate leads to Enable, which joins the lists and
 * queues Start. RunStarts has to run before a new component is stepped, because the update and GUI
 * passes skip those not yet Started. Destroy requests wait until FlushDestroyed. Exceptions from
 * component callbacks are caught and logged, so one failing component does not stop the rest.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarn.Engine;

/// <summary>
/// Drives the component lifecycle of one app: awake, enable, start, the update lists, and
/// destruction at the end of the frame. Only components whose type overrides a step are kept on
/// that step's list, so a scene full of static objects costs nothing per frame.
/// </summary>
internal sealed class ComponentRegistry
{
    [Flags]
    private enum Steps : byte { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4, Gui = 8 }

    // Which steps a type overrides never changes while the process runs, so one table serves all apps.
    private static readonly ConcurrentDictionary<Type, Steps> StepsByType = new();

    private readonly StepList _updates = new();
    private readonly StepList _lateUpdates = new();
    private readonly StepList _fixedUpdates = new();
    private readonly StepList _guis = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly List<Component> _startsBuffer = new();
    private readonly List<object> _destroyQueue = new();

    private static Steps StepsOf(Type type) => StepsByType.GetOrAdd(type, static t =>
    {
        Steps s = Steps.None;
        if (Overrides(t, nameof(Component.Update))) s |= Steps.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) s |= Steps.LateUpdate;
        if (Overrides(t, nameof(Component.FixedUpdate))) s |= Steps.FixedUpdate;
        if (Overrides(t, nameof(Component.OnGui))) s |= Steps.Gui;
        return s;
    });

    private static bool Overrides(Type t, string method)
    {
        // The lookup finds the most derived version, so an override in an intermediate base class
        // counts too. Exact parameter types keep overloads apart.
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null,
            method == nameof(Component.OnGui) ? new[] { typeof(IImmediateGui) } : Type.EmptyTypes, null);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    public void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            // Set before the call, so an Awake that leads back here does not run twice, and one
            // that throws is not retried.
            c.Awoken = true;
            Safe(c, static x => x.Awake());
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled && c.GameObject.ActiveInHierarchy) Enable(c);
    }

    public void Deactivate(Component c)
    {
        if (c.EnabledCalled) Disable(c);
    }

    public void Enable(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed) return;
        // The flag and the lists are settled before OnEnable, so a callback that disables its own
        // component finds it registered and Disable can undo everything.
        c.EnabledCalled = true;
        var steps = StepsOf(c.GetType());
        if ((steps & Steps.Update) != 0) _updates.Add(c);
        if ((steps & Steps.LateUpdate) != 0) _lateUpdates.Add(c);
        if ((steps & Steps.FixedUpdate) != 0) _fixedUpdates.Add(c);
        if ((steps & Steps.Gui) != 0) _guis.Add(c);
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStarts.Add(c);
        }
        Safe(c, static x => x.OnEnable());
    }

    public void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        _updates.Remove(c);
        _lateUpdates.Remove(c);
        _fixedUpdates.Remove(c);
        _guis.Remove(c);
        Safe(c, static x => x.OnDisable());
    }

    public void RunStarts()
    {
        // Starts may add components, which queue further starts: run until none are left.
        while (_pendingStarts.Count > 0)
        {
            // Start callbacks may append to _pendingStarts, so the batch is copied out and the
            // queue emptied before any of them runs.
            _startsBuffer.Clear();
            _startsBuffer.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var c in _startsBuffer)
            {
                // A copy destroyed in its own Awake (a kept-across-loads singleton) never starts.
                if (c.IsDestroyed || DestroyPending(c.GameObject)) continue;
                // Dropping the request clears StartQueued so that the next Enable queues Start
                // again; left set, it would keep the component from starting at all.
                if (!c.IsActiveAndEnabled) { c.StartQueued = false; continue; }
                c.StartQueued = false;
                // Set before Start, so a component whose Start throws is still stepped afterwards.
                c.Started = true;
                Safe(c, static x => x.Start());
            }
        }
    }

    private static bool DestroyPending(GameObject go)
    {
        // Queuing an object marks only that object, so a child learns of it by walking up its
        // ancestors.
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.DestroyQueued) return true;
        return false;
    }

    public void RunUpdates() => Run(_updates, static c => c.Update());
    public void RunLateUpdates() => Run(_lateUpdates, static c => c.LateUpdate());
    public void RunFixedUpdates() => Run(_fixedUpdates, static c => c.FixedUpdate());

    public void RunGui(IImmediateGui gui)
    {
        _guis.Compact();
        var items = _guis.Items;
        int n = _guis.Count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c is null || !c.Started || !c.EnabledCalled) continue;
            try { c.OnGui(gui); }
            catch (Exception e) { Report(c, e); }
        }
    }

    private void Run(StepList list, Action<Component> step)
    {
        list.Compact();
        // Adding during the pass may replace the array: a 65th component grows 64 slots to 128
        // while this loop keeps the old array. A later Remove then nulls only the new one, so the
        // EnabledCalled test below is what skips that component here.
        var items = list.Items;
        int n = list.Count; // components added during this pass wait for their start
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c is null || !c.Started || !c.EnabledCalled) continue;
            try { step(c); }
            catch (Exception e) { Report(c, e); }
        }
    }

    private void Safe(Component c, Action<Component> step)
    {
        try { step(c); }
        catch (Exception e) { Report(c, e); }
    }

    private void Report(Component c, Exception e)
    {
        c.GameObject?.App.Log.Error($"{c.GetType().Name} on '{c.GameObject?.Name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    public void QueueDestroy(GameObject go)
    {
        if (go.DestroyQueued) return;
        go.DestroyQueued = true;
        _destroyQueue.Add(go);
    }

    /// <summary>
    /// Nothing marks a component as queued, so it may be queued twice; the IsDestroyed test in
    /// DestroyComponentNow makes the second entry do nothing.
    /// </summary>
    public void QueueDestroy(Component c) => _destroyQueue.Add(c);

    /// <summary>Destroys now what was queued this frame (and what those destructions queue).</summary>
    public void FlushDestroyed()
    {
        // Count is read again on each turn, because OnDisable and OnDestroy may queue more; a
        // foreach would throw when the list grows.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject go: DestroyNow(go); break;
                case Component c: DestroyComponentNow(c, detach: true); break;
            }
        }
        _destroyQueue.Clear();
    }

    /// <summary>Destroys an object, its children and their components at once.</summary>
    public void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Children go first, from a copy, since each one removes itself from this transform while
        // the loop runs.
        foreach (var child in go.Transform.Children.ToArray()) DestroyNow(child.GameObject);
        foreach (var c in go.Components.ToArray()) DestroyComponentNow(c, detach: false);
        // Set only after the components are gone, so their OnDisable and OnDestroy still see an
        // object that is not destroyed.
        go.IsDestroyed = true;
        go.App.Routines.StopAllOn(go);
        var parent = go.Transform.Parent;
        if (parent is not null) parent.RemoveChildInternal(go.Transform);
        else go.Scene?.RemoveRoot(go);
    }

    private void DestroyComponentNow(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled) Disable(c);
        // Runs after OnDisable, and only if Awake was called: a component whose object was never
        // active gets no OnDestroy.
        if (c.Awoken) Safe(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
        c.GameObject.App.Routines.StopAllOf(c);
        c.GameObject.App.Invokes.Cancel(c, null);
        if (detach) c.GameObject.RemoveComponentInternal(c);
    }

    /// <summary>A list of components with removal by nulling and compaction before each pass.</summary>
    private sealed class StepList
    {
        private readonly Dictionary<Component, int> _index = new(ReferenceEqualityComparer.Instance);
        public Component?[] Items = new Component?[64];
        public int Count;
        private int _holes;

        public void Add(Component c)
        {
            if (_index.ContainsKey(c)) return;
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            _index[c] = Count;
            Items[Count++] = c;
        }

        public void Remove(Component c)
        {
            if (!_index.Remove(c, out var i)) return;
            // Only nulled, as shifting the rest down would make a pass in progress skip one.
            Items[i] = null;
            _holes++;
        }

        /// <summary>
        /// Closes the holes and keeps the order, and belongs between passes because it moves slots.
        /// With [A, null, C], C moves from slot 2 to slot 1, its index entry follows, slot 2 is
        /// cleared and Count drops from 3 to 2.
        /// </summary>
        public void Compact()
        {
            if (_holes == 0) return;
            int w = 0;
            for (int r = 0; r < Count; r++)
            {
                var c = Items[r];
                if (c is null) continue;
                Items[w] = c;
                _index[c] = w;
                w++;
            }
            Array.Clear(Items, w, Count - w);
            Count = w;
            _holes = 0;
        }
    }
}
