/*
 * Carries an outcome under a request id: a status byte, a counted list of rows, then a flag
 * telling whether one more row, the asker's own, follows.
 */
namespace Quarn.Net;

/// <summary>The server's answer to a leaderboard request: how it went, and for a query the top rows and the asker's own place.</summary>
internal readonly record struct LeaderboardReplyMessage(uint RequestId, LeaderboardStatus Status, LeaderboardEntry[] Top, LeaderboardEntry? Own)
    : INetMessage<LeaderboardReplyMessage>
{
    public static NetOp Op => NetOp.LeaderboardReply;
    public static NetDelivery Delivery => NetDelivery.Reliable;

    public void WriteBody(NetWriter w)
    {
        w.I32((int)RequestId);
        w.U8((byte)Status);
        w.U8((byte)Top.Length);
        foreach (var e in Top) e.Write(w);
        w.Bool(Own.HasValue);
        Own?.Write(w);
    }

    public static LeaderboardReplyMessage ReadBody(ref NetReader r)
    {
        var id = (uint)r.I32();
        var status = r.U8();
        // TooSoon is the highest status, so 5 passes and 6 throws; a status added above it needs
        // this bound raised.
        if (status > (byte)LeaderboardStatus.TooSoon) throw new NetProtocolException($"leaderboard status {status}");
        int n = r.U8();
        if (n > NetLimits.MaxLeaderboardRows) throw new NetProtocolException($"{n} leaderboard rows");
        var top = new LeaderboardEntry[n];
        for (int i = 0; i < n; i++) top[i] = LeaderboardEntry.Read(ref r);
        // A flag of 0 leaves the place null with no row read, 1 reads one more entry.
        LeaderboardEntry? own = r.Bool() ? LeaderboardEntry.Read(ref r) : null;
        return new LeaderboardReplyMessage(id, (LeaderboardStatus)status, top, own);
    }
}
