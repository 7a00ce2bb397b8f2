namespace Quarn.Net;

/// <summary>The server is closing (an update, a restart): the client should carry on through another server of the service.</summary>
internal readonly struct MoveMessage : INetMessage<MoveMessage>
{
    public static NetOp Op => NetOp.Move;
    public static NetDelivery Delivery => NetDelivery.Reliable;
    public void WriteBody(NetWriter w) { }
    public static MoveMessage ReadBody(ref NetReader r) => default;
}
