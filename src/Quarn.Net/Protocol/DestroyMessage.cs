namespace Quarn.Net;

/// <summary>The owner destroys a networked object on every client.</summary>
internal readonly record struct DestroyMessage(int ViewId) : INetMessage<DestroyMessage>
{
    public static NetOp Op => NetOp.Destroy;
    public static NetDelivery Delivery => NetDelivery.Reliable;
    public void WriteBody(NetWriter w) => w.I32(ViewId);
    public static DestroyMessage ReadBody(ref NetReader r) => new(r.I32());
}
