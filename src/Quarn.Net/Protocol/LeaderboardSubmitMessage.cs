namespace Quarn.Net;

/// <summary>
/// A score for a leaderboard, under the nickname of the connection's hello (a report names no
/// player of its own, so it cannot speak for another). The key proves the name is the sender's:
/// the first key to report under a name owns it.
/// </summary>
internal readonly record struct LeaderboardSubmitMessage(uint RequestId, string Board, long Score, string PlayerKey)
    : INetMessage<LeaderboardSubmitMessage>
{
    public static NetOp Op => NetOp.LeaderboardSubmit;
    public static NetDelivery Delivery => NetDelivery.Reliable;

    public void WriteBody(NetWriter w)
    {
        w.I32((int)RequestId);
        w.Str(Board, NetLimits.MaxLeaderboardIdBytes);
        w.I64(Score);
        w.Str(PlayerKey, NetLimits.MaxPlayerKeyBytes);
    }

    public static LeaderboardSubmitMessage ReadBody(ref NetReader r)
    {
        var id = (uint)r.I32();
        return new LeaderboardSubmitMessage(id, r.Str(NetLimits.MaxLeaderboardIdBytes), r.I64(), r.Str(NetLimits.MaxPlayerKeyBytes));
    }
}
