namespace Quarn.Net;

/// <summary>Why the free seats of a game version changed.</summary>
public enum SeatChange
{
    /// <summary>A player left, a room closed, or a room was shown or hidden.</summary>
    Other,
    /// <summary>A player took a seat in an open room.</summary>
    SeatTaken,
    /// <summary>A player opened a room and sits in it.</summary>
    RoomOpened,
}
