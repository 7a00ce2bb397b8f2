using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Game.IoCar;
using Quarn.Net;

namespace Quarn.Game.Pickups;

/// <summary>
/// A pickup that the whole room shares. A car that drives through it, as any client sees it,
/// announces "OnPickUp" with the car's view id to everyone through the server (buffered, so
/// players who join later hide it too); each client takes the pickup on the first call that
/// finds it available and brings it back after its own respawn time. Offline the pickup is
/// taken at once, with no call.
/// </summary>
public abstract class PickupBase : Component
{
    private NetView? _view;
    private PickupPresence? _presence;

    /// <summary>The pickup's network identity (a scene view with a fixed id).</summary>
    public NetView? View => _view.IsAlive() ? _view : _view = GetComponent<NetView>();

    /// <summary>Seconds from being taken to coming back.</summary>
    protected abstract float RespawnTime { get; }

    /// <summary>Whether the pickup has been taken and is not back yet on this client.</summary>
    public bool IsPickedUp => Presence.IsOut;

    private protected PickupPresence Presence => _presence ??= new PickupPresence(RespawnTime);

    /// <summary>Whether the pickup is available to this car now.</summary>
    public abstract bool CanBePickedUpBy(IOPlayer ioPlayer);

    /// <summary>Applies the pickup's effect for this car and takes the pickup out of play.</summary>
    public abstract void OnPickUp(IOPlayer ioPlayer);

    protected override void Start() => Presence.Bind(GameObject);

    protected override void Update() => Presence.Tick(App.Clock.DeltaTime);

    protected override void OnTriggerEnter(Collider other)
    {
        var p = other.GameObject.Root.GetComponent<IOPlayer>();
        if (p is null || !CanBePickedUpBy(p)) return;
        PickUpObject(p);
    }

    private void PickUpObject(IOPlayer p)
    {
        var net = NetClient.Of(App);
        if (net.OfflineMode)
        {
            OnPickUp(p);
            return;
        }
        // Only a car the room knows can be named: a car without a networked view (this
        // client's computer cars) is found on no other client.
        if (p.View is not { ViewId: not 0 } carView || View is not { } view) return;
        view.RPC(nameof(OnPickUp), RpcTarget.AllBufferedViaServer, carView.ViewId);
    }

    /// <summary>The room's "OnPickUp": the car with view id <paramref name="viewId"/> took this pickup.</summary>
    [NetRpc]
    protected void OnPickUp(int viewId)
    {
        var p = NetClient.Of(App).Find(viewId)?.GetComponent<IOPlayer>();
        if (p is null)
        {
            // The picker's car has left the room (or never was a car): nothing to give.
            App.Log.Warning($"Pickup '{Name}': no car with view id {viewId} here; the pickup call is ignored.");
            return;
        }
        if (CanBePickedUpBy(p)) OnPickUp(p);
    }

    /// <summary>Whether this client owns the car (the local player's car): only its owner is paid.</summary>
    internal static bool OwnedHere(IOPlayer p) => p.View is { IsMine: true };
}
