namespace Quarn.Net;

/// <summary>The server admitted the client: it is in the lobby and may join or create rooms.</summary>
internal readonly struct WelcomeMessage : INetMessage<WelcomeMessage>
{
    public static NetOp Op => NetOp.Welcome;
    public static NetDelivery Delivery => NetDelivery.Reliable;
    public void WriteBody(NetWriter w) { }
    public static WelcomeMessage ReadBody(ref NetReader r) => default;
}
