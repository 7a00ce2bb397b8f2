using Quarn.Engine;
using System.Numerics;
using Quarn.Engine.Physics;

namespace Quarn.Net;

/// <summary>A player in the room (or the local player outside a room), as this client sees it.</summary>
public sealed class NetPlayer
{
    private int _actorNumber;

    /// <summary>A player record by itself (tests; the client makes the room's players).</summary>
    public NetPlayer() { }

    internal NetPlayer(int actorNumber, string nickName, bool isLocal)
    {
        _actorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>The player's number in the room (1 for the first seat); 0 outside a room.</summary>
    public int ActorNumber { get => _actorNumber; init => _actorNumber = value; }
    /// <summary>The nickname as the room knows it; the local one is set through <see cref="Network.NickName"/>.</summary>
    public string NickName { get; internal set; } = "";
    public bool IsLocal { get; init; }
    internal void SetActorNumber(int actor) => _actorNumber = actor;
    /// <summary>The player's custom properties, as the last write this client saw left them.</summary>
    public IReadOnlyDictionary<string, object> CustomProperties => _props;
    internal readonly Dictionary<string, object> _props = new(StringComparer.Ordinal);

    // Sender clock offset for this player's object states (see NetClient.OnState).
    internal double ClockOffset;
    internal bool HasClockOffset;

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

/// <summary>
/// The network identity of an object: its view id, its owner, whether this client owns it, and
/// the remote calls made on it. Scene objects carry fixed view ids below
/// <see cref="NetLimits.SceneViewIdLimit"/>, the same on every client, and belong to the room's
/// master client; networked instantiation gives the copies of one object one id on every client.
/// A view that is not networked (id 0) counts as this client's.
/// With <see cref="SyncTransform"/> the owner sends position, rotation and velocity at the
/// object-sync rate and the other clients move their copy smoothly after it.
/// </summary>
public class NetView : Component
{
    private int _viewId;
    private NetClient? _client;
    private bool _awoken;

    /// <summary>The id shared by every copy of the object. Scene builders set fixed ids below 1000.</summary>
    public int ViewId
    {
        get => _viewId;
        set
        {
            if (_viewId == value) return;
            Client.Unregister(this);
            _viewId = value;
            if (value != 0 && _awoken && !IsDestroyed) Client.Register(this);
        }
    }

    /// <summary>Whether the owner sends this object's motion to the others.</summary>
    public bool SyncTransform
    {
        get => _syncTransform;
        set
        {
            if (_syncTransform == value) return;
            _syncTransform = value;
            if (_viewId != 0 && _awoken) Client.RefreshDriven(this);
        }
    }

    private bool _syncTransform = true;

    /// <summary>Asset name it was instantiated from (networked instantiation only).</summary>
    public string? PrefabName { get; internal set; }
    public byte Group { get; internal set; }
    public object?[] InstantiationData { get; internal set; } = Array.Empty<object?>();

    internal int OwnerActor { get; set; }
    internal bool IsInstantiated { get; set; }
    public bool IsSceneView => _viewId is > 0 and < NetLimits.SceneViewIdLimit;

    /// <summary>
    /// The owning player: the instantiator, the master client for scene objects. A view that is
    /// not networked (id 0) has the owner the game names here (none by default) and counts as
    /// this client's unless that owner is another player; a networked view's owner is the
    /// room's to decide, and setting it is refused.
    /// </summary>
    public NetPlayer? Owner
    {
        get => _viewId == 0 ? _assignedOwner : Client.OwnerOf(this);
        set
        {
            if (_viewId != 0) { App.Log.Warning($"The owner of networked view {_viewId} is decided by the room."); return; }
            _assignedOwner = value;
        }
    }

    private NetPlayer? _assignedOwner;

    /// <summary>This client owns the object (it simulates it and sends its motion).</summary>
    public bool IsMine => Client.IsMine(this);

    internal NetClient Client => _client ??= NetClient.Of(App);

    protected override void Awake()
    {
        _awoken = true;
        if (_viewId != 0) Client.Register(this);
    }

    protected override void OnDestroy()
    {
        Client.Unregister(this);
    }

    /// <summary>Calls <paramref name="methodName"/> (a [NetRpc] method of a component on this object) on the clients <paramref name="target"/> names.</summary>
    public void RPC(string methodName, RpcTarget target, params object?[] args) => Client.Rpc(this, methodName, target, args);

    // ---- motion of a copy driven by the network

    internal readonly SnapshotBuffer Snapshots = new();
    internal bool DrivenByNetwork;
    private bool _savedKinematic;

    // What the owner last sent, so an object at rest is not sent again and again.
    internal Vector3 LastSentPosition;
    internal Quaternion LastSentRotation;
    internal Vector3 LastSentVelocity;
    internal double LastSentTime = double.NegativeInfinity;
    internal Vector3 PreviousPosition;
    internal double PreviousPositionTime = double.NaN;

    internal void SetDrivenByNetwork(bool driven)
    {
        if (DrivenByNetwork == driven) return;
        DrivenByNetwork = driven;
        var rb = GetComponent<Rigidbody>();
        if (driven)
        {
            Snapshots.Clear();
            if (rb is not null) { _savedKinematic = rb.IsKinematic; rb.IsKinematic = true; }
        }
        else if (rb is not null) rb.IsKinematic = _savedKinematic;
    }
}
