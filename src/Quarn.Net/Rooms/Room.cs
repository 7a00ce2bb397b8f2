using System.Numerics;

namespace Quarn.Net;

/// <summary>A player seated in a room, as the room logic keeps it.</summary>
internal sealed class RoomPlayer(int actor, PeerSession peer, ulong rejoinToken, Room room)
{
    public int Actor { get; } = actor;
    public Room Room { get; } = room;
    /// <summary>The connection of the player; null while the player is away (the seat waits for a rejoin).</summary>
    public PeerSession? Peer { get; set; } = peer;
    public string NickName { get; set; } = peer.NickName;
    /// <summary>The secret with which the player takes this seat back after losing the connection.</summary>
    public ulong RejoinToken { get; } = rejoinToken;
    /// <summary>When the player went away (host clock, ms); meaningful while <see cref="Peer"/> is null.</summary>
    public long AwaySinceMs { get; set; }
    public bool Away => Peer is null;
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys other players created in this player's table. They have a quota of their own, so that
    /// others' writes never crowd out the keys the player sets for itself.
    /// </summary>
    public HashSet<string> ForeignKeys { get; } = new(StringComparer.Ordinal);
    public int ObjectCount { get; set; }

    public PlayerEntry ToEntry()
    {
        var props = new PropertyEntry[Properties.Count];
        int i = 0;
        foreach (var (k, v) in Properties) props[i++] = new PropertyEntry(k, v);
        return new PlayerEntry(Actor, NickName, props);
    }
}

/// <summary>A networked object that lives in a room until its owner destroys it or leaves.</summary>
internal sealed class RoomObject
{
    public int ViewId;
    public int OwnerActor;
    public string Prefab = "";
    public byte Group;
    public object?[] Data = Array.Empty<object?>();
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    /// <summary>Sender's clock (ms) of the state that set the pose; states travel unreliably and may overtake.</summary>
    public int PoseTime;
    public bool HasPose;

    public InstantiateMessage ToMessage() => new(OwnerActor, ViewId, Prefab, Position, Rotation, Group, Data);

    /// <summary>Keeps the pose of a state unless a newer state already set it.</summary>
    public void SetPose(int time, Vector3 position, Quaternion rotation)
    {
        if (HasPose && time - PoseTime <= 0) return; // difference, not comparison: the clock may wrap
        (PoseTime, HasPose, Position, Rotation) = (time, true, position, rotation);
    }
}

/// <summary>A remote call kept for late joiners, exactly as it was relayed.</summary>
internal sealed record BufferedCall(int SenderActor, int ViewId, byte[] Message);

/// <summary>One room: its seats, master client, objects and buffered calls.</summary>
internal sealed class Room
{
    public Room(string name, string version, int maxPlayers, bool visible)
    {
        Name = name;
        Version = version;
        MaxPlayers = maxPlayers;
        Visible = visible;
    }

    public string Name { get; }
    public string Version { get; }
    public int MaxPlayers { get; }
    public bool Visible { get; }
    /// <summary>A room stops taking players once actor numbers run out (view ids are built from them).</summary>
    public bool Open => _nextActor <= NetLimits.MaxActorNumber;
    public List<RoomPlayer> Players { get; } = new();
    public RoomPlayer? Master { get; set; }
    public Dictionary<int, RoomObject> Objects { get; } = new();
    public List<BufferedCall> Buffered { get; } = new();
    public bool IsFull => Players.Count >= MaxPlayers;
    public bool Joinable => Open && !IsFull;

    private int _nextActor = 1;

    public RoomPlayer Seat(PeerSession peer, ulong rejoinToken)
    {
        var p = new RoomPlayer(_nextActor++, peer, rejoinToken, this);
        Players.Add(p);
        Master ??= p;
        return p;
    }

    public RoomPlayer? Find(int actor)
    {
        foreach (var p in Players) if (p.Actor == actor) return p;
        return null;
    }

    /// <summary>The earliest player still connected, or null when every player is away.</summary>
    public RoomPlayer? EarliestPresent()
    {
        foreach (var p in Players) if (!p.Away) return p;
        return null;
    }

    public void AddBuffered(BufferedCall call)
    {
        // The oldest call goes first: a late joiner needs the recent history most (a pickup taken
        // an hour ago has long come back).
        if (Buffered.Count >= NetLimits.MaxBufferedCallsPerRoom) Buffered.RemoveAt(0);
        Buffered.Add(call);
    }
}
