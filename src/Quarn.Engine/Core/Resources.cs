using System.Numerics;

namespace Quarn.Engine;

/// <summary>An asset that builds objects: a car, a HUD label template, a pickup.</summary>
public sealed class Prefab
{
    private readonly Func<Transform?, GameObject> _build;

    public Prefab(string name, Func<Transform?, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a new copy in the current app's active scene (or under <paramref name="parent"/>).</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var go = _build(parent);
        if (parent is not null && go.Transform.Parent != parent) go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = Instantiate(parent);
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }
}

/// <summary>
/// Resources by name: prefabs (built by code) and text. The game registers them when it makes
/// its app; a missing name gives one log line and null.
/// </summary>
public sealed class ResourceCatalog
{
    private readonly App _app;
    private readonly Dictionary<string, Prefab> _prefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<string>> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    internal ResourceCatalog(App app) => _app = app;

    public void AddPrefab(Prefab prefab) => _prefabs[prefab.Name] = prefab;
    public void AddPrefab(string name, Func<Transform?, GameObject> build) => _prefabs[name] = new Prefab(name, build);
    public void AddText(string name, string text) => _texts[name] = () => text;
    public void AddText(string name, Func<string> text) => _texts[name] = text;
    /// <summary>Any other asset kept by name (audio clips, meshes).</summary>
    public void Add(string name, object asset) => _assets[name] = asset;
    public void Remove(string name) { _prefabs.Remove(name); _texts.Remove(name); _assets.Remove(name); }

    public bool HasPrefab(string name) => _prefabs.ContainsKey(name);

    public Prefab? LoadPrefab(string name)
    {
        if (_prefabs.TryGetValue(name, out var p)) return p;
        _app.Log.Warning($"Resource not found: prefab '{name}'.");
        return null;
    }

    /// <summary>A text resource, or null when there is none (logged).</summary>
    public string? LoadText(string name)
    {
        if (_texts.TryGetValue(name, out var t)) return t();
        _app.Log.Warning($"Resource not found: text '{name}'.");
        return null;
    }

    public T? Load<T>(string name) where T : class
    {
        if (typeof(T) == typeof(Prefab)) return LoadPrefab(name) as T;
        if (typeof(T) == typeof(string)) return LoadText(name) as T;
        if (_assets.TryGetValue(name, out var a) && a is T t) return t;
        _app.Log.Warning($"Resource not found: {typeof(T).Name} '{name}'.");
        return null;
    }

    public IEnumerable<string> PrefabNames => _prefabs.Keys;
}
