namespace Quarn.Net;

/// <summary>A place on a leaderboard as the server sends it: 1 is the best score.</summary>
public readonly record struct LeaderboardEntry(int Rank, string Player, long Score)
{
    internal void Write(NetWriter w)
    {
        w.I32(Rank);
        w.Str(Player, NetLimits.MaxNicknameBytes);
        w.I64(Score);
    }

    internal static LeaderboardEntry Read(ref NetReader r)
    {
        int rank = r.I32();
        var player = r.Str(NetLimits.MaxNicknameBytes);
        long score = r.I64();
        if (rank < 1) throw new NetProtocolException($"leaderboard place {rank}");
        return new LeaderboardEntry(rank, player, score);
    }
}
