/*
 * Pins down the order in which the engine calls components, systems and shutdown, along with
 * clock, app isolation and transform behaviour. Most tests attach a Recorder, run frames of a
 * chosen length and compare the list of calls it gathered. Frame length matters, because physics
 * steps are 1/60 s long and the number of FixedUpdate calls depends on it. Small faulty helpers
 * throw or switch themselves off, to show that the rest of the frame or shutdown carries on.
 */
using Quarn.Engine;

namespace Quarn.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Appends the name of each callback as it arrives, so the list holds both order and count.
    /// Tests clear it to look only at what follows.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Steps_run_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        using var t = new TestApp();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before any frame. Start waits for the first
        // frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        t.App.Frame(1f / 60f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);

        r.Calls.Clear();
        // Destroy only marks the object. It stays alive until the end of the next frame, so that
        // frame's three steps come before OnDisable and OnDestroy.
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        t.App.Frame(1f / 60f);
        Assert.True(go.IsDestroyed);
        // The frame in which it was destroyed still runs its steps.
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_when_the_object_is_activated()
    {
        using var t = new TestApp();
        var parent = new GameObject("parent");
        // The parent must be off before the child gets its component, otherwise Awake would run
        // inside AddComponent.
        parent.SetActive(false);
        var child = new GameObject("child", parent.Transform);
        var r = child.AddComponent<Recorder>();
        t.Frames(2);
        Assert.Empty(r.Calls);

        parent.SetActive(true);
        t.Frames(1, 1f / 60f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls.Take(6));

        r.Calls.Clear();
        // Only OnDisable may appear: the frame that follows must add no Update, LateUpdate or
        // FixedUpdate for a disabled component.
        r.Enabled = false;
        t.Frames(1);
        Assert.Equal(new[] { "OnDisable" }, r.Calls);
    }

    private sealed class HidesItselfOnEnable : Component
    {
        /// <summary>
        /// AddComponent already runs OnEnable, so the flag starts false and is set only once the
        /// scene is built. Otherwise the object would go off during setup.
        /// </summary>
        public bool Armed;
        protected internal override void OnEnable() { if (Armed) GameObject.SetActive(false); }
    }

    [Fact]
    public void An_object_switched_off_by_its_own_OnEnable_stays_off_with_its_other_components_and_children()
    {
        using var t = new TestApp();
        var go = new GameObject("pickup");
        var hider = go.AddComponent<HidesItselfOnEnable>();
        var sibling = go.AddComponent<Recorder>();
        var child = new GameObject("child", go.Transform).AddComponent<Recorder>();
        var late = new GameObject("late");
        // Switched off before it gets its component, so lateChild is never woken during setup.
        late.SetActive(false);
        late.Transform.SetParent(go.Transform);
        var lateChild = late.AddComponent<Recorder>();
        t.Frames(1);
        go.SetActive(false);
        // This object is now active itself but still hidden by its parent. Activating the parent
        // would therefore wake lateChild for the first time, unless the hider's OnEnable stops it.
        late.SetActive(true);
        // Removes the Update calls of the setup frame, so any Update found below must come from
        // the reactivation. Other calls, such as OnEnable, are not ruled out.
        sibling.Calls.Clear();
        child.Calls.Clear();

        hider.Armed = true;
        go.SetActive(true);
        t.Frames(2);

        Assert.False(go.ActiveInHierarchy);
        Assert.DoesNotContain("Update", sibling.Calls);
        Assert.DoesNotContain("Update", child.Calls);
        // A component never woken does not wake on an object that is off again.
        Assert.Empty(lateChild.Calls);
    }

    [Fact]
    public void A_30_fps_frame_runs_two_physics_steps()
    {
        using var t = new TestApp();
        var r = new GameObject("a").AddComponent<Recorder>();
        t.Frames(3, 1f / 30f);
        // Each 1/30 s frame holds two steps of 1/60 s, so three frames give 6 FixedUpdate calls
        // but only 3 Update calls.
        Assert.Equal(6, r.Calls.Count(c => c == "FixedUpdate"));
        Assert.Equal(3, r.Calls.Count(c => c == "Update"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void A_bad_frame_time_counts_as_no_time_and_the_clock_runs_on(float bad)
    {
        using var t = new TestApp();
        var r = new GameObject("a").AddComponent<Recorder>();
        t.App.Frame(bad);
        t.Frames(3, 1f / 60f);
        // Adding NaN or infinity to the clock would spoil every later reading. The bad frame must
        // add nothing, leaving 3/60 = 0.05 s and three physics steps from the good frames.
        Assert.Equal(3f / 60f, t.App.Clock.Time, 5);
        Assert.Equal(3f / 60f, t.App.Clock.RealTime, 5);
        Assert.Equal(3, r.Calls.Count(c => c == "FixedUpdate"));
    }

    /// <summary>
    /// Throws from both per-frame hooks. It is not disposable, so at shutdown it has nothing to
    /// release.
    /// </summary>
    private sealed class FaultySystem : IAppSystem
    {
        public void EarlyUpdate(App app) => throw new InvalidOperationException("listener broke");
        public void Update(App app) => throw new InvalidOperationException("listener broke");
    }

    [Fact]
    public void A_system_that_throws_is_logged_and_the_rest_of_the_frame_still_runs()
    {
        using var t = new TestApp();
        t.App.AddSystem(new FaultySystem());
        var r = new GameObject("a").AddComponent<Recorder>();
        var doomed = new GameObject("doomed");
        // Destruction comes at the end of the frame, so this object's end proves that the frame
        // ran through in spite of the exceptions.
        GameObject.Destroy(doomed);
        t.App.Frame(1f / 60f);

        Assert.True(t.App.Log.Contains("listener broke", LogLevel.Error));
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);
        Assert.True(doomed.IsDestroyed);
    }

    private sealed class HeldResource(List<string> released, string name, bool fails = false) : IAppSystem, IDisposable
    {
        public void Dispose()
        {
            // The name is recorded before the throw, so the list also shows a release that failed.
            released.Add(name);
            if (fails) throw new InvalidOperationException($"{name} would not close");
        }
    }

    [Fact]
    public void Shutdown_releases_every_system_last_added_first_even_past_one_that_throws()
    {
        using var t = new TestApp();
        var released = new List<string>();
        t.App.AddSystem(new HeldResource(released, "first"));
        t.App.AddSystem(new FaultySystem());
        t.App.AddSystem(new HeldResource(released, "second", fails: true));
        t.App.AddSystem(new HeldResource(released, "third"));
        t.App.Shutdown();
        // "second" throws in the middle of the sequence, and "first" must still be released after
        // it.
        Assert.Equal(new[] { "third", "second", "first" }, released);
        Assert.True(t.App.Log.Contains("second would not close", LogLevel.Error));
    }

    [Fact]
    public void Two_apps_in_one_process_keep_their_own_state()
    {
        var a = new App(new AppOptions { Seed = 1 });
        var b = new App(new AppOptions { Seed = 1 });
        // The list belongs to app a and now holds 1 and 2. Were singletons shared, b would get
        // this list and not a fresh one with a single item.
        a.Singleton(() => new List<int> { 1 }).Add(2);
        Assert.Single(b.Singleton(() => new List<int> { 1 }));
        a.Frame(0.5f);
        Assert.Equal(0.5f, a.Clock.Time);
        Assert.Equal(0f, b.Clock.Time);
    }

    [Fact]
    public void Euler_angles_apply_roll_then_pitch_then_yaw_and_round_trip()
    {
        var yaw = MathUtil.Euler(0, 90, 0);
        var f = System.Numerics.Vector3.Transform(MathUtil.Forward, yaw);
        Assert.Equal(1f, f.X, 4); // a positive yaw turns forward towards right

        // Three different angles make a swapped axis show up. A pitch of 30 degrees stays well
        // clear of 90, where yaw and roll can no longer be told apart.
        var q = MathUtil.Euler(30, 120, 45);
        var e = MathUtil.ToEuler(q);
        Assert.Equal(30f, e.X, 3);
        Assert.Equal(120f, e.Y, 3);
        Assert.Equal(45f, e.Z, 3);
    }

    [Fact]
    public void Child_world_pose_follows_the_parent()
    {
        using var t = new TestApp();
        var parent = new GameObject("p");
        parent.Transform.Position = new(10, 0, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new(0, 0, 2);
        // The yaw of 90 degrees turns the local offset (0, 0, 2) into (2, 0, 0), which added to
        // the parent's x of 10 gives 12.
        Assert.Equal(12f, child.Transform.Position.X, 4);
        Assert.Equal(0f, child.Transform.Position.Z, 4);

        // Detaching with worldPositionStays must keep x at 12 rather than turn the old local
        // offset into a world position. The object also has to remain findable in the scene
        // without its parent.
        child.Transform.SetParent(null, worldPositionStays: true);
        Assert.Equal(12f, child.Transform.Position.X, 4);
        Assert.Same(child, t.App.Scenes.Find("c"));
        Assert.Null(child.Transform.Parent); // no longer a child
        Assert.Null(parent.Transform.Find("c"));
    }
}
