namespace Quarn.Net;

/// <summary>The client leaves its room and stays in the lobby.</summary>
internal readonly struct LeaveRoomMessage : INetMessage<LeaveRoomMessage>
{
    public static NetOp Op => NetOp.LeaveRoom;
    public static NetDelivery Delivery => NetDelivery.Reliable;
    public void WriteBody(NetWriter w) { }
    public static LeaveRoomMessage ReadBody(ref NetReader r) => default;
}
