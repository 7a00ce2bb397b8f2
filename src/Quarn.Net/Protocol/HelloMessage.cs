namespace Quarn.Net;

/// <summary>
/// What a client says about itself, carried in its connection request, so that the server can
/// refuse, redirect or admit it before it takes a connection slot. The protocol revision comes
/// first: a client of another revision is told so whatever else it sends.
/// </summary>
internal readonly record struct HelloMessage(ushort Protocol, string Version, string NickName, bool MayRedirect, ulong RejoinToken)
{
    public void Write(NetWriter w)
    {
        w.Reset();
        w.U16(Protocol);
        w.Str(Version, NetLimits.MaxVersionBytes);
        w.Str(NickName, NetLimits.MaxNicknameBytes);
        w.Bool(MayRedirect);
        w.U64(RejoinToken);
    }

    /// <summary>The hello in <paramref name="data"/>; a wrong revision is reported as such, anything else malformed throws.</summary>
    public static HelloMessage Read(ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data);
        var protocol = r.U16();
        if (protocol != NetLimits.ProtocolVersion) return new HelloMessage(protocol, "", "", false, 0);
        var m = new HelloMessage(protocol, r.Str(NetLimits.MaxVersionBytes), r.Str(NetLimits.MaxNicknameBytes), r.Bool(), r.U64());
        r.End();
        return m;
    }
}
