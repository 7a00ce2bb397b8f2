namespace Quarn.Net;

/// <summary>No open, visible room of the client's version has a free seat.</summary>
internal readonly record struct JoinRandomFailedMessage(NetErrorCode Code, string Text) : INetMessage<JoinRandomFailedMessage>
{
    public static NetOp Op => NetOp.JoinRandomFailed;
    public static NetDelivery Delivery => NetDelivery.Reliable;

    public void WriteBody(NetWriter w)
    {
        w.U16(unchecked((ushort)Code));
        w.Str(Text, NetLimits.MaxErrorTextBytes);
    }

    public static JoinRandomFailedMessage ReadBody(ref NetReader r) => new((NetErrorCode)unchecked((short)r.U16()), r.Str(NetLimits.MaxErrorTextBytes));
}
