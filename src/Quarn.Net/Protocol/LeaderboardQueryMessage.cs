/*
 * Carries a leaderboard request as id, board and row count; the wire holds no field names, so
 * ReadBody must take them in the order WriteBody puts them.
 */
namespace Quarn.Net;

/// <summary>Asks for a leaderboard's top rows and the sender's own place (under its hello's nickname).</summary>
internal readonly record struct LeaderboardQueryMessage(uint RequestId, string Board, byte Count) : INetMessage<LeaderboardQueryMessage>
{
    public static NetOp Op => NetOp.LeaderboardQuery;
    public static NetDelivery Delivery => NetDelivery.Reliable;

    public void WriteBody(NetWriter w)
    {
        w.I32((int)RequestId);
        w.Str(Board, NetLimits.MaxLeaderboardIdBytes);
        w.U8(Count);
    }

    public static LeaderboardQueryMessage ReadBody(ref NetReader r)
    {
        var id = (uint)r.I32();
        var board = r.Str(NetLimits.MaxLeaderboardIdBytes);
        var count = r.U8();
        // Only the reader checks the row limit: 20 passes, 21 throws, and 0 is accepted.
        if (count > NetLimits.MaxLeaderboardRows) throw new NetProtocolException($"{count} leaderboard rows asked for");
        return new LeaderboardQueryMessage(id, board, count);
    }
}
