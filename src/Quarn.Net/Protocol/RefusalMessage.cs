namespace Quarn.Net;

/// <summary>
/// The data of a refused connection request or of a disconnection by the server: a reason, and
/// for a redirect the port to go to. It is the only reply an unadmitted sender ever gets, and it is
/// smaller than any connection request.
/// </summary>
internal readonly record struct RefusalMessage(RefusalReason Reason, ushort Port = 0)
{
    public const int MaxBytes = 3;

    public void Write(NetWriter w)
    {
        w.Reset();
        w.U8((byte)Reason);
        if (Reason == RefusalReason.Redirect) w.U16(Port);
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
            r.End();
            return new RefusalMessage(reason, port);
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
