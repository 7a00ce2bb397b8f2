namespace Quarn.Net;

/// <summary>A player left the room (their objects go with them); <see cref="Master"/> is the master client now.</summary>
internal readonly record struct PlayerLeftMessage(int Actor, int Master) : INetMessage<PlayerLeftMessage>
{
    public static NetOp Op => NetOp.PlayerLeft;
    public static NetDelivery Delivery => NetDelivery.Reliable;

    public void WriteBody(NetWriter w)
    {
        w.I32(Actor);
        w.I32(Master);
    }

    public static PlayerLeftMessage ReadBody(ref NetReader r) => new(r.I32(), r.I32());
}
