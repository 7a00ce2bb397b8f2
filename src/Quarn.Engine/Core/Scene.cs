namespace Quarn.Engine;

/// <summary>A loaded scene: its name, its position in the build list, and its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly ListView<GameObject> _rootsView;

    internal Scene(App app, string name, int buildIndex)
    {
        _rootsView = new ListView<GameObject>(_roots);
        App = app;
        Name = name;
        BuildIndex = buildIndex;
    }

    public App App { get; }
    public string Name { get; }
    /// <summary>Position in the build list; -1 for the scene of objects kept across loads.</summary>
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public ListView<GameObject> RootObjects => _rootsView;

    internal void AddRoot(GameObject go)
    {
        if (go.Scene is not null && go.Scene != this) go.Scene._roots.Remove(go);
        go.Scene = this;
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    public override string ToString() => Name;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>A scene of the build list: its name and the code that builds its objects.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>A background scene load. Yield it from a routine to wait until it is done.</summary>
public sealed class AsyncOperation : IWaitCondition
{
    internal AsyncOperation(SceneDefinition definition, int index)
    {
        Definition = definition;
        Index = index;
    }

    internal SceneDefinition Definition { get; }
    internal int Index { get; }
    internal int Stage;

    /// <summary>0 to 1; it stays at 0.9 while activation is held back.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false the load stops at 0.9 until it is set.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? Completed;
    internal void RaiseCompleted(Log log)
    {
        if (Completed is null) return;
        foreach (Action<AsyncOperation> handler in Completed.GetInvocationList())
        {
            try { handler(this); }
            catch (Exception e) { log.Error($"A scene load's completion handler threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}

/// <summary>
/// The build list and the loaded scenes of an app. A load replaces the active scene; objects marked
/// to survive loads live in a separate scene of their own. A load asked for during a frame happens
/// at the end of that frame.
/// </summary>
public sealed class SceneManager
{
    private readonly App _app;
    private readonly List<SceneDefinition> _buildList = new();
    private SceneDefinition? _pending;
    private int _pendingIndex;
    private AsyncOperation? _async;
    // The scenes searched by the finds, active first; renewed only when a load swaps scenes.
    private Scene[] _loaded;
    // Background loads overtaken by a later request: they end when the scene that won is in.
    private readonly List<AsyncOperation> _superseded = new();
    // True while a scene is being swapped in: a load asked for meanwhile (by the scene's own build,
    // an Awake, a scene-loaded listener) waits for the swap to end instead of running inside it.
    private bool _replacing;

    internal SceneManager(App app)
    {
        _app = app;
        ActiveScene = new Scene(app, "Untitled", -2);
        Persistent = new Scene(app, "KeptAcrossLoads", -1);
        _loaded = new[] { ActiveScene, Persistent };
    }

    public Scene ActiveScene { get; private set; }
    /// <summary>Objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Raised after a scene has been built and its objects awoken.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public IReadOnlyList<SceneDefinition> BuildList => _buildList;

    public void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        _buildList.Clear();
        _buildList.AddRange(scenes);
    }

    public int IndexOf(string name) => _buildList.FindIndex(s => s.Name == name);

    public void LoadScene(string name)
    {
        var index = IndexOf(name);
        if (index < 0) { _app.Log.Error($"Scene '{name}' is not in the build list."); return; }
        LoadScene(index);
    }

    public void LoadScene(int index)
    {
        if (index < 0 || index >= _buildList.Count) { _app.Log.Error($"No scene at position {index} of the build list."); return; }
        _pending = _buildList[index];
        _pendingIndex = index;
        // The last request wins: a background load still under way is overtaken.
        if (_async is { } running) { _superseded.Add(running); _async = null; }
        if (!_app.InFrame && !_replacing) ApplyPendingLoad();
    }

    public AsyncOperation? LoadSceneAsync(string name)
    {
        var index = IndexOf(name);
        if (index < 0) { _app.Log.Error($"Scene '{name}' is not in the build list."); return null; }
        return LoadSceneAsync(index);
    }

    /// <summary>Loads a scene over the next frames, reporting progress; the scene replaces the current one when done.</summary>
    public AsyncOperation? LoadSceneAsync(int index)
    {
        if (index < 0 || index >= _buildList.Count) { _app.Log.Error($"No scene at position {index} of the build list."); return null; }
        var op = new AsyncOperation(_buildList[index], index);
        // The last request wins: an earlier load not yet carried out is overtaken.
        if (_async is { } running) _superseded.Add(running);
        _pending = null;
        _async = op;
        return op;
    }

    /// <summary>Runs at the end of every frame: a pending load is carried out, a background one advanced.</summary>
    internal void ApplyPendingLoad()
    {
        if (_replacing) return;
        if (_async is { } op)
        {
            // Stage 0 → 1 → 2 over frames: the load shows progress before it swaps scenes.
            if (op.Stage < 2)
            {
                op.Stage++;
                op.Progress = op.Stage * 0.45f;
            }
            else if (op.AllowSceneActivation)
            {
                _async = null;
                _pending = null;
                Replace(op.Definition, op.Index);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted(_app.Log);
            }
        }
        // A load asked for while a scene was swapped in follows it at once (a boot scene that moves
        // straight on); a scene that keeps asking for itself is not followed for ever in one go.
        for (int i = 0; i < 8 && _pending is { } def; i++)
        {
            _pending = null;
            Replace(def, _pendingIndex);
        }
    }

    private void Replace(SceneDefinition def, int index)
    {
        _replacing = true;
        try { ReplaceNow(def, index); }
        finally { _replacing = false; }
    }

    private void ReplaceNow(SceneDefinition def, int index)
    {
        using var scope = _app.MakeCurrent();
        var old = ActiveScene;
        old.IsLoaded = false;
        // What an OnDestroy makes while the old scene goes (debris, a sound) lands in that scene too:
        // it goes with it rather than live on, updating, in a scene nobody can reach.
        for (int pass = 0; pass < 8 && old.RootObjects.Count > 0; pass++)
            foreach (var root in old.RootObjects.ToArray()) _app.Components.DestroyNow(root);
        if (old.RootObjects.Count > 0) _app.Log.Warning($"Scene '{old.Name}' kept making objects while it was unloaded.");
        var scene = new Scene(_app, def.Name, index);
        ActiveScene = scene;
        _loaded = new[] { ActiveScene, Persistent };
        try { def.Build(scene); }
        catch (Exception e) { _app.Log.Error($"Building scene '{def.Name}' failed: {e}"); }
        _app.Log.Info($"Scene loaded: {def.Name}");
        // A listener that throws is logged and the others still hear of the load; the load itself,
        // and the frame it ends, go on.
        if (SceneLoaded is { } loadedHandlers)
            foreach (Action<Scene, LoadSceneMode> handler in loadedHandlers.GetInvocationList())
            {
                try { handler(scene, LoadSceneMode.Single); }
                catch (Exception e) { _app.Log.Error($"A scene-loaded listener threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
            }
        // Whoever waits on an overtaken load is let go now, instead of waiting for ever.
        while (_superseded.Count > 0)
        {
            var op = _superseded[0];
            _superseded.RemoveAt(0);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted(_app.Log);
        }
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Transform.Parent is not null) return;
        Persistent.AddRoot(root);
        root.SetSceneRecursive(Persistent);
    }

    /// <summary>Every object of the loaded scenes, roots first, each followed by its descendants.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = false)
    {
        foreach (var scene in _loaded)
            foreach (var root in scene.RootObjects.ToArray())
                foreach (var go in Walk(root, includeInactive))
                    yield return go;
    }

    private static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) yield break;
        yield return go;
        foreach (var c in go.Transform.Children.ToArray())
            foreach (var d in Walk(c.GameObject, includeInactive))
                yield return d;
    }

    /// <summary>The first component of type T on an active object of the loaded scenes.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var scene in _loaded)
            foreach (var root in scene.RootObjects)
            {
                var c = root.GetComponentInChildren<T>();
                if (c is not null) return c;
            }
        return null;
    }

    /// <summary>Every component of type T on active objects of the loaded scenes.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with every component of type T on the loaded
    /// scenes' objects: for searches made every frame, which then allocate nothing.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (var scene in _loaded)
        {
            var roots = scene.RootObjects;
            for (int i = 0; i < roots.Count; i++) roots[i].CollectInChildren(into, includeInactive);
        }
    }

    /// <summary>An object by path from a root: "CarCamera/Pivot/Camera".</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var scene in _loaded)
            foreach (var root in scene.RootObjects)
            {
                if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                if (slash < 0) return root;
                var t = root.Transform.Find(path[(slash + 1)..]);
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
        // Not a root path: search every active object for a matching tail.
        foreach (var go in AllObjects())
        {
            if (slash < 0) { if (go.Name == path) return go; continue; }
            if (go.Name != rootName) continue;
            var t = go.Transform.Find(path[(slash + 1)..]);
            if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }
}
