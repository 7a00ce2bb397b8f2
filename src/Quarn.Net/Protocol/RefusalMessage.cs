namespace Quarn.Net;

/// <summary>
/// The data of a refused connection request or of a disconnection by the server: a reason, and
/// for a redirect the port to go to and, for another server of a cluster, its address ("" for
/// this server). It is the only reply an unadmitted sender ever gets; a redirect to this server is
/// smaller than any connection request, one to another server at most a few dozen bytes more.
/// </summary>
internal readonly record struct RefusalMessage(RefusalReason Reason, ushort Port = 0, string Host = "")
{
    public const int MaxBytes = 5 + NetLimits.MaxHostBytes;

    public void Write(NetWriter w)
    {
        w.Reset();
        w.U8((byte)Reason);
        if (Reason != RefusalReason.Redirect) return;
        w.U16(Port);
        w.Str(Host, NetLimits.MaxHostBytes);
    }

    /// <summary>The refusal in <paramref name="data"/>, or null when it holds none (an older or foreign server).</summary>
    public static RefusalMessage? Read(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return null;
        try
        {
            var r = new NetReader(data);
            var reason = (RefusalReason)r.U8();
            if (reason is < RefusalReason.Redirect or > RefusalReason.Silent) return null;
            var port = reason == RefusalReason.Redirect ? r.U16() : (ushort)0;
            var host = reason == RefusalReason.Redirect ? r.Str(NetLimits.MaxHostBytes) : "";
            r.End();
            return new RefusalMessage(reason, port, host);
        }
        catch (NetProtocolException) { return null; }
    }

    /// <summary>How the client reports a refusal to the game.</summary>
    public DisconnectCause Cause => Reason switch
    {
        RefusalReason.ProtocolMismatch => DisconnectCause.ProtocolMismatch,
        RefusalReason.ServerFull => DisconnectCause.ServerFull,
        RefusalReason.RateLimited => DisconnectCause.RateLimited,
        RefusalReason.Flooding => DisconnectCause.Flooding,
        RefusalReason.Malformed => DisconnectCause.ProtocolError,
        RefusalReason.SeatGone => DisconnectCause.SeatGone,
        _ => DisconnectCause.DisconnectedByServer,
    };
}
