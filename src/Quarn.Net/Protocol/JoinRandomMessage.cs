namespace Quarn.Net;

/// <summary>The client asks for a seat in the fullest open, visible room of its game version.</summary>
internal readonly struct JoinRandomMessage : INetMessage<JoinRandomMessage>
{
    public static NetOp Op => NetOp.JoinRandom;
    public static NetDelivery Delivery => NetDelivery.Reliable;
    public void WriteBody(NetWriter w) { }
    public static JoinRandomMessage ReadBody(ref NetReader r) => default;
}
