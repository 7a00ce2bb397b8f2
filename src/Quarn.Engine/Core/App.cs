using Quarn.Engine.Physics;

namespace Quarn.Engine;

/// <summary>
/// One running game: its clock, scenes, preferences, log, random numbers, input and every
/// "static-looking" singleton of the game. Nothing in the engine is process-wide mutable state,
/// so two apps in one process (a test's server plus two clients) never see each other.
/// </summary>
public sealed class App
{
    [ThreadStatic] private static App? _current;

    /// <summary>The app whose frame is running on this thread (or that a test made current).</summary>
    public static App Current => _current ?? throw new InvalidOperationException("No app is current on this thread.");

    public static App? CurrentOrNull => _current;

    public Clock Clock { get; } = new();
    public Log Log { get; }
    public GameRandom Random { get; }
    public IPreferenceStore Preferences { get; }
    public ResourceCatalog Resources { get; }
    public Input Input { get; } = new();
    public ScreenSettings Screen { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    internal ComponentRegistry Components { get; } = new();
    internal RoutineScheduler Routines { get; } = new();
    internal InvokeScheduler Invokes { get; } = new();

    private readonly Dictionary<Type, object> _singletons = new();
    private readonly List<IAppSystem> _systems = new();
    private float _fixedAccumulator;

    /// <summary>True while <see cref="Frame"/> runs: scene loads then wait for the frame's end.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Set by <see cref="Quit"/>; the frame loop of the executable stops when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    public App(AppOptions? options = null)
    {
        options ??= new AppOptions();
        Log = options.Log ?? new Log(options.LogToConsole);
        Random = new GameRandom(options.Seed);
        Preferences = options.Preferences ?? new MemoryPreferences();
        Resources = new ResourceCatalog(this);
        Screen = new ScreenSettings(options.ScreenWidth, options.ScreenHeight, options.Language);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
    }

    /// <summary>Makes this app the ambient one until the returned scope is disposed.</summary>
    public CurrentScope MakeCurrent()
    {
        var previous = _current;
        _current = this;
        return new CurrentScope(previous);
    }

    public readonly struct CurrentScope : IDisposable
    {
        private readonly App? _previous;
        internal CurrentScope(App? previous) => _previous = previous;
        public void Dispose() => _current = _previous;
    }

    /// <summary>
    /// The app's one instance of <typeparamref name="T"/>, created by <paramref name="create"/> on first use.
    /// This is where the game's singletons and static holders keep their state.
    /// </summary>
    public T Singleton<T>(Func<T> create) where T : class
    {
        if (_singletons.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var made = create();
        _singletons[typeof(T)] = made;
        return made;
    }

    /// <summary>
    /// As above, with <paramref name="create"/> handed the app: a static lambda captures nothing,
    /// so a look-up that runs every frame allocates nothing.
    /// </summary>
    public T Singleton<T>(Func<App, T> create) where T : class
    {
        if (_singletons.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var made = create(this);
        _singletons[typeof(T)] = made;
        return made;
    }

    /// <summary>
    /// The app's one <typeparamref name="T"/> system, created by <paramref name="create"/> and added
    /// to the frame on first use (tweens, the UI, the network client). <paramref name="create"/> is
    /// handed the app, so callers can pass a static lambda and nothing is allocated per call.
    /// </summary>
    public T SystemSingleton<T>(Func<App, T> create) where T : class, IAppSystem
    {
        if (_singletons.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var made = create(this);
        AddSystem(made);
        _singletons[typeof(T)] = made;
        return made;
    }

    public T? TryGetSingleton<T>() where T : class =>
        _singletons.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public void SetSingleton<T>(T? value) where T : class
    {
        if (value is null) _singletons.Remove(typeof(T));
        else _singletons[typeof(T)] = value;
    }

    /// <summary>Adds a per-frame system (networking client, tweens, audio mixer...).</summary>
    public void AddSystem(IAppSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public void RemoveSystem(IAppSystem system) => _systems.Remove(system);

    public T? GetSystem<T>() where T : class, IAppSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public void Quit()
    {
        Log.Info("Quit requested.");
        QuitRequested = true;
    }

    /// <summary>
    /// Ends the app when its window has closed: systems that hold outside resources (the network
    /// link, which says goodbye so the room sees the player leave at once) release them, the
    /// last added first. One that throws is logged and the others still run.
    /// </summary>
    public void Shutdown()
    {
        using var scope = MakeCurrent();
        for (int i = _systems.Count - 1; i >= 0; i--)
        {
            if (_systems[i] is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { ReportSystemFault(_systems[i], e); }
        }
    }

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> seconds: starts, fixed steps with physics,
    /// updates, routines, late updates, end-of-frame work, destruction and scene loads.
    /// </summary>
    public void Frame(float deltaTime) => Frame(deltaTime, deltaTime);

    /// <summary>
    /// One frame of <paramref name="deltaTime"/> game seconds (a host caps a long frame's) while
    /// <paramref name="wallDelta"/> seconds really passed.
    /// </summary>
    public void Frame(float deltaTime, double wallDelta)
    {
        using var scope = MakeCurrent();
        InFrame = true;
        try
        {
            Clock.Advance(deltaTime, wallDelta);
            RunSystems(static (s, app) => s.EarlyUpdate(app));

            Components.RunStarts();

            _fixedAccumulator += Clock.DeltaTime;
            // Physics always steps at 1/60 s; a long frame runs several steps, capped so a
            // stall (debugger, window drag) does not spiral into hundreds of steps.
            int steps = 0;
            while (_fixedAccumulator >= Clock.FixedDeltaTime - 1e-6f && steps < 8)
            {
                _fixedAccumulator -= Clock.FixedDeltaTime;
                Clock.InFixedStep = true;
                try
                {
                    Components.RunFixedUpdates();
                    Physics.Step(Clock.FixedDeltaTime);
                }
                finally
                {
                    Clock.InFixedStep = false;
                }
                steps++;
            }
            if (steps == 8) _fixedAccumulator = 0;

            Components.RunUpdates();
            Invokes.Run(this);
            Routines.RunFrame(this);
            RunSystems(static (s, app) => s.Update(app));
            Components.RunLateUpdates();
            RunSystems(static (s, app) => s.LateUpdate(app));

            Routines.RunEndOfFrame(this);
            Components.FlushDestroyed();
            Scenes.ApplyPendingLoad();
            Components.FlushDestroyed();
        }
        finally
        {
            InFrame = false;
            Input.EndFrame();
        }
    }

    private void RunSystems(Action<IAppSystem, App> step)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            try { step(_systems[i], this); }
            catch (Exception e) { ReportSystemFault(_systems[i], e); }
        }
    }

    // A system's fault (a click listener that throws, say) is logged as a component's is, and the
    // rest of the frame still runs: destruction and scene loads are never skipped.
    private void ReportSystemFault(IAppSystem system, Exception e) =>
        Log.Error($"{system.GetType().Name} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>Runs the immediate-mode GUI pass of every active component (plain labels).</summary>
    public void RunGuiPass(IImmediateGui gui)
    {
        using var scope = MakeCurrent();
        Components.RunGui(gui);
    }
}

public sealed class AppOptions
{
    public int? Seed { get; init; }
    public IPreferenceStore? Preferences { get; init; }
    public Log? Log { get; init; }
    public bool LogToConsole { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>Two-letter system language ("en", "tr"...), as the device reports it.</summary>
    public string Language { get; init; } = "en";
}

/// <summary>A per-frame service of an app that is not a scene component.</summary>
public interface IAppSystem
{
    /// <summary>Before starts and physics: deliver network reports, read input.</summary>
    void EarlyUpdate(App app) { }
    /// <summary>After component updates and routines.</summary>
    void Update(App app) { }
    /// <summary>After late updates.</summary>
    void LateUpdate(App app) { }
}
