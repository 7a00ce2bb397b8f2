/*
 * Tests loading scenes by name, by index and in the background, and what survives a load. Most
 * tests start from MenuApp, whose build list holds Menu at index 0 and Garage at index 1, and then
 * ask for loads either directly between frames or from inside a frame through a Loader method run
 * by Invoke. A direct load takes effect at once, while one asked for during a frame is carried out
 * at the end of that frame. The list given to MenuApp records scene names in load order and so
 * begins with Menu.
 */
using System.Collections;
using Quarn.Engine;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests;

public class SceneTests
{
    private sealed class Marker : Component { }

    private sealed class Loader : Component
    {
        public List<float> Progress { get; } = new();
        public bool Finished;

        /// <summary>
        /// Polls once a frame and samples Progress only while the load is unfinished, so the final
        /// value of 1 does not enter the list.
        /// </summary>
        public IEnumerator LoadInBackground(int index)
        {
            var op = App.Scenes.LoadSceneAsync(index)!;
            while (!op.IsDone)
            {
                Progress.Add(op.Progress);
                yield return null;
            }
            yield return op; // a finished operation resumes at once
            Finished = true;
        }

        /// <summary>
        /// Leaves exactly two samples, one from before the wait and one from after it, so an early
        /// resume would show as a second value below 1.
        /// </summary>
        public IEnumerator WaitOnLoad(int index)
        {
            var op = App.Scenes.LoadSceneAsync(index)!;
            Progress.Add(op.Progress);
            yield return op; // resumes only when the load has finished
            Progress.Add(op.Progress);
            Finished = true;
        }

        /// <summary>
        /// These take no arguments so that Invoke can call them by name, which is how the tests get
        /// a load request to happen inside a frame.
        /// </summary>
        public void LoadGarage() => App.Scenes.LoadScene("Garage");
        public void ReloadMenu() => App.Scenes.LoadScene("Menu");
        public void LoadMenuInBackground() => App.Scenes.LoadSceneAsync("Menu");
    }

    /// <summary>Music kept across loads: a later copy (the next load of its scene) destroys itself in Awake.</summary>
    private sealed class Music : Component
    {
        public int Starts, Updates;
        /// <summary>
        /// The first copy finds no Music among the persistent roots and moves itself there. A later
        /// copy finds that one, destroys its own object and returns before it can be kept as well.
        /// The comparison with GameObject stops a copy that is already persistent from destroying
        /// itself.
        /// </summary>
        protected internal override void Awake()
        {
            var first = App.Scenes.Persistent.RootObjects.FirstOrDefault(r => r.GetComponent<Music>() is not null);
            if (first is not null && first != GameObject) { GameObject.Destroy(GameObject); return; }
            GameObject.DontDestroyOnLoad(GameObject);
        }
        protected internal override void Start() => Starts++;
        protected internal override void Update() => Updates++;
    }

    /// <summary>Leaves debris behind when it goes.</summary>
    private sealed class Crate : Component
    {
        /// <summary>
        /// Held here so that a test can still inspect the new component after the crate and its
        /// scene are gone.
        /// </summary>
        public Ticking? Debris;
        protected internal override void OnDestroy() => Debris = new GameObject("debris").AddComponent<Ticking>();
    }

    private sealed class Ticking : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// The position in this array is the build index. Each builder passes its scene to the new
    /// object, so the root belongs to the scene being built.
    /// </summary>
    private static readonly SceneDefinition[] MenuAndGarage =
    {
        new("Menu", s => new GameObject("menu-root", s).AddComponent<Marker>()),
        new("Garage", s => new GameObject("garage-root", s).AddComponent<Marker>()),
    };

    /// <summary>An app with the menu loaded and current; <paramref name="loaded"/> hears every load.</summary>
    private static TestApp MenuApp(List<string>? loaded = null) =>
        new(seed: 3, scenes: MenuAndGarage, onSceneLoaded: loaded is null ? null : (s, _) => loaded.Add(s.Name));

    /// <summary>A loader on an object kept across scene loads.</summary>
    private static Loader KeptLoader()
    {
        var kept = new GameObject("kept");
        GameObject.DontDestroyOnLoad(kept);
        return kept.AddComponent<Loader>();
    }

    [Fact]
    public void Loading_by_name_and_by_position_gives_the_same_scene_and_replaces_the_old_one()
    {
        var loaded = new List<string>();
        using var t = MenuApp(loaded);
        var app = t.App;
        var menuRoot = app.Scenes.Find("menu-root")!;

        app.Scenes.LoadScene("Garage");
        // No frame has run since the request, so this also shows that a load asked for between
        // frames completes before LoadScene returns.
        Assert.True(menuRoot.IsDestroyed);
        Assert.Equal(1, app.Scenes.ActiveScene.BuildIndex);
        app.Scenes.LoadScene(1);
        Assert.Equal("Garage", app.Scenes.ActiveScene.Name);
        Assert.Equal(new[] { "Menu", "Garage", "Garage" }, loaded);

        // An unknown name is logged as an error and leaves the current scene in place.
        app.Scenes.LoadScene("Nowhere");
        Assert.True(app.Log.Contains("Nowhere", LogLevel.Error));
        Assert.Equal("Garage", app.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_load_during_a_frame_happens_at_its_end()
    {
        var loaded = new List<string>();
        using var t = MenuApp(loaded);
        var app = t.App;
        var loader = new GameObject("loader").AddComponent<Loader>();
        // With a delay of 0 the call runs within the next Frame. The loader sits in the menu
        // scene, so its own request destroys it by the time that one frame returns.
        loader.Invoke(nameof(Loader.LoadGarage), 0); // asks during the frame
        app.Frame(0.1f);
        Assert.Equal("Garage", app.Scenes.ActiveScene.Name);
        Assert.True(loader.IsDestroyed);
    }

    [Fact]
    public void A_background_load_reports_rising_progress_then_swaps_scenes_keeping_marked_objects()
    {
        var loaded = new List<string>();
        using var t = MenuApp(loaded);
        var app = t.App;
        var loader = KeptLoader();
        loader.StartRoutine(loader.LoadInBackground(1));
        // The limit of 10 frames turns a load that hangs into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < 10 && !loader.Finished; i++) app.Frame(0.1f);

        Assert.True(loader.Finished);
        Assert.True(loader.Progress.Count >= 2);
        // Equal to its own sorted copy means the samples never fall; repeated values are allowed.
        Assert.Equal(loader.Progress.OrderBy(p => p), loader.Progress);
        Assert.All(loader.Progress, p => Assert.InRange(p, 0f, 0.95f));
        Assert.Equal("Garage", app.Scenes.ActiveScene.Name);
        Assert.False(loader.GameObject.IsDestroyed);
        Assert.NotNull(app.Scenes.FindObjectOfType<Loader>());
        Assert.Null(app.Scenes.Find("menu-root"));
    }

    [Fact]
    public void A_routine_waiting_on_a_background_load_resumes_when_it_is_done()
    {
        using var t = MenuApp();
        var app = t.App;
        var loader = KeptLoader();
        loader.StartRoutine(loader.WaitOnLoad(1));
        for (int i = 0; i < 10 && !loader.Finished; i++) app.Frame(0.1f);
        Assert.Equal(new[] { 0f, 1f }, loader.Progress);
        Assert.Equal("Garage", app.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Runs the same check for a load between frames and for one at the end of a frame, since the
    /// copy is created at a different point relative to the Start and Update steps.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_of_kept_music_destroyed_in_its_Awake_never_starts(bool loadDuringFrame)
    {
        var made = new List<Music>();
        using var t = new TestApp(seed: 3, scenes: new[] { new SceneDefinition("Menu", s => made.Add(new GameObject("Music", s).AddComponent<Music>())) });
        var app = t.App;
        // Lets the first copy start before the reload, so a Starts count of 1 at the end shows
        // that the load did not start it again.
        app.Frame(0.1f);
        if (loadDuringFrame) new GameObject("loader").AddComponent<Loader>().Invoke(nameof(Loader.ReloadMenu), 0);
        else app.Scenes.LoadScene(0);
        // Two frames are enough in both cases: the load made during a frame happens at the end of
        // the first, leaving the second to start the copy if it were wrongly alive.
        app.Frame(0.1f);
        app.Frame(0.1f);

        Assert.Equal(2, made.Count);
        Assert.False(made[0].IsDestroyed);
        Assert.Equal(1, made[0].Starts);
        Assert.True(made[1].IsDestroyed);
        Assert.Equal(0, made[1].Starts);
        Assert.Equal(0, made[1].Updates);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Of_two_loads_asked_for_the_last_one_wins_and_no_waiting_routine_hangs(bool thenLoadAtOnce)
    {
        var loaded = new List<string>();
        using var t = MenuApp(loaded);
        var app = t.App;
        var loader = KeptLoader();
        loader.StartRoutine(loader.WaitOnLoad(1)); // a background load of the garage
        // One frame gets the garage load under way without finishing it, so the menu request that
        // follows overtakes a pending load.
        app.Frame(0.1f);
        loader.Invoke(thenLoadAtOnce ? nameof(Loader.ReloadMenu) : nameof(Loader.LoadMenuInBackground), 0);
        for (int i = 0; i < 10; i++) app.Frame(0.1f);

        Assert.True(loader.Finished);
        Assert.Equal("Menu", app.Scenes.ActiveScene.Name);
        // The first Menu is the load made by TestApp. Garage is missing because the overtaken load
        // does not swap its scene in, yet the routine waiting on it still has to finish.
        Assert.Equal(new[] { "Menu", "Menu" }, loaded);
    }

    /// <summary>
    /// The crate creates its debris in OnDestroy, in the middle of the unload. The extra frame
    /// after the load would raise Updates if the debris had slipped through into the garage.
    /// </summary>
    [Fact]
    public void Objects_made_while_a_scene_is_unloaded_go_with_it()
    {
        using var t = MenuApp();
        var app = t.App;
        var crate = new GameObject("crate").AddComponent<Crate>();
        app.Frame(0.1f);
        app.Scenes.LoadScene("Garage");
        app.Frame(0.1f);

        var debris = crate.Debris!;
        Assert.True(debris.IsDestroyed);
        Assert.Equal(0, debris.Updates);
    }

    [Fact]
    public void A_listener_that_throws_on_a_load_is_logged_and_the_others_and_the_frame_go_on()
    {
        var loaded = new List<string>();
        using var t = MenuApp(loaded);
        var app = t.App;
        app.Scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("listener broke");
        var late = new List<string>();
        // Subscribed after the throwing listener, so it hears a load only if the exception does
        // not end the round of calls. It also missed the first Menu load, which is why its list
        // starts with Garage.
        app.Scenes.SceneLoaded += (s, _) => late.Add(s.Name);
        var loader = KeptLoader();
        bool completed = false;
        var op = app.Scenes.LoadSceneAsync(1)!;
        op.Completed += _ => throw new InvalidOperationException("completion broke");
        op.Completed += _ => completed = true;
        // Made in the persistent scene so that no scene load removes it. Only the deferred Destroy
        // can, and that shares a frame with a load whose listener throws.
        var doomed = new GameObject("doomed", app.Scenes.Persistent);
        for (int i = 0; i < 4 && !op.IsDone; i++) app.Frame(0.1f);
        GameObject.Destroy(doomed);
        loader.Invoke(nameof(Loader.ReloadMenu), 0);
        app.Frame(0.1f);

        Assert.True(op.IsDone && completed);
        Assert.Equal(new[] { "Garage", "Menu" }, late);
        Assert.True(doomed.IsDestroyed);
        Assert.True(app.Log.Contains("listener broke", LogLevel.Error));
        Assert.True(app.Log.Contains("completion broke", LogLevel.Error));
    }

    [Fact]
    public void A_load_asked_for_while_a_scene_is_built_follows_it_instead_of_running_inside_it()
    {
        var loaded = new List<string>();
        var bootObjects = new List<GameObject>();
        var scenes = new[]
        {
            new SceneDefinition("Boot", s =>
            {
                // One object is made before the request and one after it. Both must belong to Boot
                // and go with it, which shows that the builder runs to its end before Menu
                // replaces the scene.
                bootObjects.Add(new GameObject("splash", s));
                s.App.Scenes.LoadScene("Menu");
                bootObjects.Add(new GameObject("after-the-request", s));
            }),
            new SceneDefinition("Menu", s => new GameObject("menu-root", s).AddComponent<Marker>()),
        };
        using var t = new TestApp(seed: 3, scenes: scenes, onSceneLoaded: (s, _) => loaded.Add(s.Name)); // loads Boot
        var app = t.App;
        app.Frame(0.1f);

        Assert.Equal(new[] { "Boot", "Menu" }, loaded);
        Assert.Equal("Menu", app.Scenes.ActiveScene.Name);
        Assert.All(bootObjects, go => Assert.True(go.IsDestroyed, go.Name));
        Assert.NotNull(app.Scenes.Find("menu-root"));
    }
}
