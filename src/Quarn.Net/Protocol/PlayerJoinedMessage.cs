namespace Quarn.Net;

/// <summary>Another player took a seat in the client's room.</summary>
internal readonly record struct PlayerJoinedMessage(PlayerEntry Player) : INetMessage<PlayerJoinedMessage>
{
    public static NetOp Op => NetOp.PlayerJoined;
    public static NetDelivery Delivery => NetDelivery.Reliable;
    public void WriteBody(NetWriter w) => Player.Write(w);
    public static PlayerJoinedMessage ReadBody(ref NetReader r) => new(PlayerEntry.Read(ref r));
}
