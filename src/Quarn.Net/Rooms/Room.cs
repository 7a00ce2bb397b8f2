using Quarn.Engine;
using System.Numerics;

namespace Quarn.Net;

/// <summary>A player seated in a room, as the room logic keeps it.</summary>
internal sealed class RoomPlayer(int actor, PeerSession peer)
{
    public int Actor { get; } = actor;
    public PeerSession Peer { get; } = peer;
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    public int ObjectCount { get; set; }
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

    public RoomPlayer Seat(PeerSession peer)
    {
        var p = new RoomPlayer(_nextActor++, peer);
        Players.Add(p);
        Master ??= p;
        return p;
    }

    public RoomPlayer? Find(int actor)
    {
        foreach (var p in Players) if (p.Actor == actor) return p;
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
