namespace Quarn.Net;

/// <summary>
/// One message of a session: its kind, how it travels, and its layout after the kind byte.
/// Both ends write and read it through this one type, so the two sides cannot disagree.
/// </summary>
internal interface INetMessage<TSelf> where TSelf : struct, INetMessage<TSelf>
{
    static abstract NetOp Op { get; }
    static abstract NetDelivery Delivery { get; }
    /// <summary>Writes the fields that follow the kind byte.</summary>
    void WriteBody(NetWriter w);
    /// <summary>Reads the fields that follow the kind byte, every one checked against <see cref="NetLimits"/>.</summary>
    static abstract TSelf ReadBody(ref NetReader r);
}

internal static class NetMessage
{
    /// <summary>Writes <paramref name="m"/> (kind and body) into <paramref name="w"/> from its start.</summary>
    public static NetWriter Encode<T>(this NetWriter w, in T m) where T : struct, INetMessage<T>
    {
        w.Reset();
        w.U8((byte)T.Op);
        m.WriteBody(w);
        return w;
    }

    /// <summary>Reads the body of a message whose kind byte was read, and fails on trailing bytes.</summary>
    public static T Decode<T>(ref NetReader r) where T : struct, INetMessage<T>
    {
        var m = T.ReadBody(ref r);
        r.End();
        return m;
    }
}
