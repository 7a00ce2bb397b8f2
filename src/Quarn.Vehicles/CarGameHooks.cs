using Quarn.Net;

namespace Quarn.Vehicles;

/// <summary>
/// The player state that the game keeps on a car. The car package never references the game;
/// the game's component implements this so wheels can tell a computer car from the local
/// player's own car.
/// </summary>
public interface ICarPlayerState
{
    /// <summary>The car is driven by the computer.</summary>
    bool IsAi { get; }

    /// <summary>The car's network identity, if it has one.</summary>
    NetView? View { get; }
}

/// <summary>The name the game shows for a car (its floating name tag); read by the AI driver's log lines.</summary>
public interface ICarNameTag
{
    string? UserTag { get; }
}
