using System.Numerics;

namespace Quarn.Engine;

/// <summary>An object of a scene: a name, a transform, components, and an active switch.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private readonly ListView<Component> _componentsView;
    private bool _activeSelf = true;

    /// <summary>Creates an object in the current app's active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, App.Current.Scenes.ActiveScene) { }

    public GameObject(string name, Scene scene)
    {
        Name = name;
        _componentsView = new ListView<Component>(_components);
        Transform = new Transform(this);
        Scene = scene;
        App = scene.App;
        scene.AddRoot(this);
    }

    public GameObject(string name, Transform parent) : this(name, parent.GameObject.Scene!)
    {
        Transform.SetParent(parent, worldPositionStays: false);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public App App { get; }
    /// <summary>The scene the object belongs to (a root's scene; children follow their root).</summary>
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    public ListView<Component> Components => _componentsView;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        var now = ActiveInHierarchy;
        if (was != now) PropagateActive(now);
    }

    internal void OnParentChanged(bool wasActive)
    {
        var newScene = Root.Scene;
        if (Transform.Parent is null) (newScene ?? Scene)?.AddRoot(this);
        else Scene?.RemoveRoot(this);
        SetSceneRecursive(newScene ?? Scene);
        var now = ActiveInHierarchy;
        if (wasActive != now) PropagateActive(now);
        App.Physics.OnHierarchyChanged(this);
    }

    /// <summary>Moves the object and all its descendants to <paramref name="scene"/>.</summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.GameObject.SetSceneRecursive(scene);
    }

    private void PropagateActive(bool active)
    {
        // A component's OnEnable or OnDisable may switch the object (or an ancestor) back: the call
        // that did so has already brought the hierarchy to its new state, so this one stops there.
        if (active)
        {
            // Awake everything first, then enable, as a freshly activated hierarchy expects.
            foreach (var c in _components.ToArray())
            {
                if (!ActiveInHierarchy) return;
                App.Components.Activate(c);
            }
        }
        else
        {
            foreach (var c in _components.ToArray())
            {
                if (ActiveInHierarchy) return;
                App.Components.Deactivate(c);
            }
            App.Routines.StopAllOn(this);
        }
        foreach (var child in Transform.Children.ToArray())
        {
            if (ActiveInHierarchy != active) return;
            if (child.GameObject._activeSelf) child.GameObject.PropagateActive(active);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        c.Attach(this);
        _components.Add(c);
        if (ActiveInHierarchy) App.Components.Activate(c);
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this object or a descendant, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // An index loop: a foreach through the read-only list would allocate an enumerator.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All components of type T on this object and its descendants: this object first, then depth-first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) into.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>The first component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The topmost object of this object's hierarchy.</summary>
    public GameObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null) t = t.Parent;
            return t.GameObject;
        }
    }

    /// <summary>Destroys the object, its children and their components at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.App.Components.QueueDestroy(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        component.GameObject.App.Components.QueueDestroy(component);
    }

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.App.Scenes.MoveToPersistent(obj.Root);

    /// <summary>Builds a new object with a position and rotation in the current app.</summary>
    public static GameObject Create(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    public override string ToString() => Name;
}

public static class ObjectExtensions
{
    /// <summary>True for an object or component that exists and has not been destroyed.</summary>
    public static bool IsAlive(this GameObject? obj) => obj is not null && !obj.IsDestroyed;
    public static bool IsAlive(this Component? c) => c is not null && !c.IsDestroyed;
}
