namespace Quarn.Net;

/// <summary>The room's master client changed while every player stayed (the master lost its connection for a while).</summary>
internal readonly record struct MasterChangedMessage(int Master) : INetMessage<MasterChangedMessage>
{
    public static NetOp Op => NetOp.MasterChanged;
    public static NetDelivery Delivery => NetDelivery.Reliable;
    public void WriteBody(NetWriter w) => w.I32(Master);
    public static MasterChangedMessage ReadBody(ref NetReader r) => new(r.I32());
}
