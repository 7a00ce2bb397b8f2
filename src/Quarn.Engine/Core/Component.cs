using System.Collections;

namespace Quarn.Engine;

/// <summary>
/// A behaviour attached to an object. The engine calls, in order: <see cref="Awake"/> when it
/// is added to an active object (or when its object first becomes active), <see cref="OnEnable"/>,
/// <see cref="Start"/> before its first update, then <see cref="Update"/>, <see cref="LateUpdate"/>
/// and <see cref="FixedUpdate"/> while enabled, <see cref="OnDisable"/> and <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public App App => GameObject.App;
    public bool IsDestroyed { get; internal set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal bool StartQueued { get; set; }

    internal void Attach(GameObject go) => GameObject = go;

    /// <summary>A disabled component gets no updates.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject.ActiveInHierarchy && Awoken && !IsDestroyed)
            {
                if (value) App.Components.Enable(this);
                else App.Components.Disable(this);
            }
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public string Name => GameObject.Name;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>A physics contact with another body began.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>Another collider entered this object's trigger.</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    /// <summary>The immediate-mode GUI pass, for plain labels.</summary>
    protected internal virtual void OnGui(IImmediateGui gui) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // --- routines and timed calls ---

    /// <summary>Starts a routine that runs until it ends, its object is destroyed or deactivated, or it is stopped.</summary>
    public Routine StartRoutine(IEnumerator routine) => App.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) App.Routines.Stop(routine);
    }

    public void StopAllRoutines() => App.Routines.StopAllOf(this);

    /// <summary>Calls the method named <paramref name="methodName"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => App.Invokes.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the method named <paramref name="methodName"/> after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => App.Invokes.Schedule(this, methodName, delay, rate);

    /// <summary>Cancels this component's scheduled calls of that name (or all of them).</summary>
    public void CancelInvoke(string? methodName = null) => App.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => App.Invokes.IsScheduled(this, methodName);

    public override string ToString() => $"{GameObject?.Name}:{GetType().Name}";
}

/// <summary>
/// A contact that began between this object's body and another one. The engine reuses report
/// objects so that contacts cost no allocation: read it during the call, and keep a
/// <see cref="Clone"/> if you need it later.
/// </summary>
public sealed class Collision
{
    /// <summary>The other object of the contact: the one carrying the other rigid body (or static collider).</summary>
    public GameObject GameObject { get; internal set; } = null!;
    public Physics.Collider? Collider { get; internal set; }
    /// <summary>Velocity of the other body relative to this one at the moment of contact.</summary>
    public System.Numerics.Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Contact points; normals point from the other body towards this one.</summary>
    public ContactPoint[] Contacts { get; internal set; } = Array.Empty<ContactPoint>();
    public Transform Transform => GameObject.Transform;

    public Collision() { }

    public Collision(GameObject other, Physics.Collider? collider, System.Numerics.Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        GameObject = other;
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>A copy that stays as it is after the call.</summary>
    public Collision Clone() => new(GameObject, Collider, RelativeVelocity, (ContactPoint[])Contacts.Clone());
}

public readonly record struct ContactPoint(System.Numerics.Vector3 Point, System.Numerics.Vector3 Normal);

/// <summary>The immediate-mode GUI: plain labels laid out from the top-left.</summary>
public interface IImmediateGui
{
    /// <summary>Draws a label in the next automatic layout slot (top-left, stacking downwards).</summary>
    void Label(string text);
}
