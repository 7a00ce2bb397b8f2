using Quarn.Engine;
using Quarn.Game.IoCar;
using Quarn.Vehicles;

namespace Quarn.Game.Content.Cars;

/// <summary>
/// The car assets: one prefab per car of the catalogue, named exactly after its asset name, so
/// the arena's networked spawn, the offline launcher and the garage all find it by that name.
/// </summary>
public static class CarAssets
{
    /// <summary>Builds the car named <paramref name="setup"/>.Name, with the game's own car components.</summary>
    public static GameObject Build(CarSetup setup, Transform? parent = null) =>
        CarBuilder.Build(setup, parent, ArenaCar.AddComponents);
}
