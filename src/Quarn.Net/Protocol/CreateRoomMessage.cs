namespace Quarn.Net;

/// <summary>
/// The client creates a room (an empty name: the server names it) and takes its first seat; with
/// <see cref="JoinIfExists"/> it joins the room of that name when there is one.
/// </summary>
internal readonly record struct CreateRoomMessage(string Name, byte MaxPlayers, bool Visible, bool JoinIfExists) : INetMessage<CreateRoomMessage>
{
    public static NetOp Op => NetOp.CreateRoom;
    public static NetDelivery Delivery => NetDelivery.Reliable;

    public void WriteBody(NetWriter w)
    {
        w.Str(Name, NetLimits.MaxRoomNameBytes);
        w.U8(MaxPlayers);
        w.Bool(Visible);
        w.Bool(JoinIfExists);
    }

    public static CreateRoomMessage ReadBody(ref NetReader r) => new(r.Str(NetLimits.MaxRoomNameBytes), r.U8(), r.Bool(), r.Bool());
}
