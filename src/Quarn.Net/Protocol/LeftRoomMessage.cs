namespace Quarn.Net;

/// <summary>The server confirms that the client left its room.</summary>
internal readonly struct LeftRoomMessage : INetMessage<LeftRoomMessage>
{
    public static NetOp Op => NetOp.LeftRoom;
    public static NetDelivery Delivery => NetDelivery.Reliable;
    public void WriteBody(NetWriter w) { }
    public static LeftRoomMessage ReadBody(ref NetReader r) => default;
}
