namespace Quarn.Net;

/// <summary>A player's new nickname. The client sends its own (actor ignored); the server relays it with the true actor.</summary>
internal readonly record struct NicknameMessage(int Actor, string NickName) : INetMessage<NicknameMessage>
{
    public static NetOp Op => NetOp.Nickname;
    public static NetDelivery Delivery => NetDelivery.Reliable;

    public void WriteBody(NetWriter w)
    {
        w.I32(Actor);
        w.Str(NickName, NetLimits.MaxNicknameBytes);
    }

    public static NicknameMessage ReadBody(ref NetReader r) => new(r.I32(), r.Str(NetLimits.MaxNicknameBytes));
}
