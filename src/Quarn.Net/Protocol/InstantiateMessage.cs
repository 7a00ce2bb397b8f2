using System.Numerics;

namespace Quarn.Net;

/// <summary>
/// A networked object built from the asset <see cref="Prefab"/>. The client sends its own new
/// object (owner ignored); the server relays it with the true owner, and sends every object of
/// the room, at its last pose, to a player who joins.
/// </summary>
internal readonly record struct InstantiateMessage(int Owner, int ViewId, string Prefab, Vector3 Position, Quaternion Rotation, byte Group, object?[] Data)
    : INetMessage<InstantiateMessage>
{
    public static NetOp Op => NetOp.Instantiate;
    public static NetDelivery Delivery => NetDelivery.Reliable;

    public void WriteBody(NetWriter w)
    {
        w.I32(Owner);
        w.I32(ViewId);
        w.Str(Prefab, NetLimits.MaxPrefabNameBytes);
        w.Vec3(Position);
        w.Quat(Rotation);
        w.U8(Group);
        w.Values(Data);
    }

    public static InstantiateMessage ReadBody(ref NetReader r)
    {
        int owner = r.I32(), viewId = r.I32();
        var prefab = r.Str(NetLimits.MaxPrefabNameBytes);
        var pos = r.FiniteVec3();
        var rot = r.FiniteQuat();
        if (!ObjectState.IsPlausible(pos, rot, Vector3.Zero)) throw new NetProtocolException("object placed out of bounds");
        return new InstantiateMessage(owner, viewId, prefab, pos, rot, r.U8(), r.Values(NetLimits.MaxArgs));
    }
}
