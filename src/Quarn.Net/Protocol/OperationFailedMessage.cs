namespace Quarn.Net;

/// <summary>The server refused a request of the client (a room name taken, a room full, too many objects).</summary>
internal readonly record struct OperationFailedMessage(NetOp Failed, NetErrorCode Code, string Text) : INetMessage<OperationFailedMessage>
{
    public static NetOp Op => NetOp.OperationFailed;
    public static NetDelivery Delivery => NetDelivery.Reliable;

    public void WriteBody(NetWriter w)
    {
        w.U8((byte)Failed);
        w.U16(unchecked((ushort)Code));
        w.Str(Text, NetLimits.MaxErrorTextBytes);
    }

    public static OperationFailedMessage ReadBody(ref NetReader r) => new((NetOp)r.U8(), (NetErrorCode)unchecked((short)r.U16()), r.Str(NetLimits.MaxErrorTextBytes));
}
