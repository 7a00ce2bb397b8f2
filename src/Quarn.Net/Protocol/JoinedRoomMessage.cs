namespace Quarn.Net;

/// <summary>
/// The client has a seat: the room, its own actor number, the master client, every player with
/// their properties, and the token with which it may take the same seat back after losing its
/// connection. The room's objects and buffered calls follow as their own messages.
/// </summary>
internal readonly record struct JoinedRoomMessage(string Room, int Actor, int Master, byte MaxPlayers, ulong RejoinToken, bool Rejoined, PlayerEntry[] Players)
    : INetMessage<JoinedRoomMessage>
{
    public static NetOp Op => NetOp.JoinedRoom;
    public static NetDelivery Delivery => NetDelivery.Reliable;

    public void WriteBody(NetWriter w)
    {
        w.Str(Room, NetLimits.MaxRoomNameBytes);
        w.I32(Actor);
        w.I32(Master);
        w.U8(MaxPlayers);
        w.U64(RejoinToken);
        w.Bool(Rejoined);
        w.U8((byte)Players.Length);
        foreach (var p in Players) p.Write(w);
    }

    public static JoinedRoomMessage ReadBody(ref NetReader r)
    {
        var room = r.Str(NetLimits.MaxRoomNameBytes);
        int actor = r.I32(), master = r.I32();
        var max = r.U8();
        var token = r.U64();
        var rejoined = r.Bool();
        int n = r.U8();
        if (n > NetLimits.MaxPlayersPerRoom) throw new NetProtocolException($"{n} players in a room");
        var players = new PlayerEntry[n];
        for (int i = 0; i < n; i++) players[i] = PlayerEntry.Read(ref r);
        return new JoinedRoomMessage(room, actor, master, max, token, rejoined, players);
    }
}
