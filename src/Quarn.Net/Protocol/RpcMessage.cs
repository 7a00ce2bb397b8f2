namespace Quarn.Net;

/// <summary>
/// A remote call of <see cref="Method"/> on the object <see cref="ViewId"/>. The client sends it
/// (sender ignored); the server relays the very bytes with the true sender stamped over it, and
/// keeps buffered calls so for late joiners.
/// </summary>
internal readonly record struct RpcMessage(int Sender, int ViewId, RpcTarget Target, string Method, object?[] Args) : INetMessage<RpcMessage>
{
    public static NetOp Op => NetOp.Rpc;
    public static NetDelivery Delivery => NetDelivery.Reliable;
    /// <summary>Where the sender sits in a whole message (after the kind byte).</summary>
    public const int SenderOffset = 1;

    public void WriteBody(NetWriter w)
    {
        w.I32(Sender);
        w.I32(ViewId);
        w.U8((byte)Target);
        w.Str(Method, NetLimits.MaxMethodNameBytes);
        w.Values(Args);
    }

    public static RpcMessage ReadBody(ref NetReader r) =>
        new(r.I32(), r.I32(), ReadTarget(ref r), r.Str(NetLimits.MaxMethodNameBytes), r.Values(NetLimits.MaxArgs));

    /// <summary>Checks a call's body without building it (the server relays calls it never runs).</summary>
    public static (int ViewId, RpcTarget Target) Check(ref NetReader r)
    {
        r.I32();
        int viewId = r.I32();
        var target = ReadTarget(ref r);
        r.SkipStr(NetLimits.MaxMethodNameBytes);
        r.SkipValues(NetLimits.MaxArgs);
        return (viewId, target);
    }

    private static RpcTarget ReadTarget(ref NetReader r)
    {
        var t = r.U8();
        if (!RpcTargets.IsValid(t)) throw new NetProtocolException($"remote-call target {t}");
        return (RpcTarget)t;
    }
}
