using Quarn.Engine.Rendering;

namespace Quarn.Services.Ads;

/// <summary>One bar of a house ad's card: a label (already in the player's language) and a 0..1 value.</summary>
public readonly record struct HouseAdStat(string Label, float Value);

/// <summary>
/// What a house ad shows: a car of the game in its colour, its name and its stat bars. The game
/// hands the SDK its list (<see cref="AdsSdk.SetHouseAds"/>); the SDK takes them in turn.
/// </summary>
public sealed record HouseAd(string Title, Color BodyColor, IReadOnlyList<HouseAdStat> Stats);
