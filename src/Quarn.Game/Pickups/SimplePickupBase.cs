using Quarn.Engine;
using Quarn.Engine.Audio;
using Quarn.Engine.Physics;
using Quarn.Game.IoCar;

namespace Quarn.Game.Pickups;

/// <summary>
/// A pickup that each client runs on its own, never networked. Any car driving through hides
/// it here until its respawn time has passed; only the car this client owns is rewarded. The
/// pickup's parent carries its sound and its first child the effect played on a take (an
/// effect that switches itself off when done, so it plays again next time).
/// </summary>
public abstract class SimplePickupBase : Component
{
    private PickupPresence? _presence;
    private AudioSource? _audioSource;
    private GameObject? _particleObj;

    /// <summary>Seconds from being taken to coming back.</summary>
    protected abstract float RespawnTime { get; }

    private protected PickupPresence Presence => _presence ??= new PickupPresence(RespawnTime);

    /// <summary>Whether the pickup has been taken and is not back yet on this client.</summary>
    public bool IsTaken => Presence.IsOut;

    protected override void Start()
    {
        Presence.Bind(GameObject);
        _audioSource = Transform.Parent?.GameObject.GetComponent<AudioSource>();
        _particleObj = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
    }

    protected override void Update() => Presence.Tick(App.Clock.DeltaTime);

    // A hidden pickup has its trigger off, so it cannot be entered: no availability check is needed.
    protected override void OnTriggerEnter(Collider other)
    {
        var p = other.GameObject.Root.GetComponent<IOPlayer>();
        if (p is not null) PickUpObject(p);
    }

    /// <summary>Rewards the car if this client owns it, plays the effect and hides the pickup.</summary>
    private protected abstract void PickUpObject(IOPlayer ioPlayer);

    private protected void PlayEffect(bool sound)
    {
        _particleObj?.SetActive(true);
        if (sound) _audioSource?.Play();
    }
}
