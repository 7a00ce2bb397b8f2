using Quarn.Engine;
using Quarn.Vehicles;

namespace Quarn.Game.Content.Cars;

/// <summary>
/// The car assets: one prefab per car of the catalogue, named exactly after its asset name, so
/// the arena's networked spawn, the offline launcher and the garage all find it by that name.
/// </summary>
public static partial class CarAssets
{
    /// <summary>Builds the car named <paramref name="setup"/>.Name, with the game's own car components.</summary>
    public static GameObject Build(CarSetup setup, Transform? parent = null) =>
        CarBuilder.Build(setup, parent, AddGameComponents);

    private static void AddGameComponents(GameObject car) => AddArenaComponents(car);

    /// <summary>
    /// The arena's components of every car (player state, collision scoring, name tag...), added
    /// while the car is still switched off so they wake with it. Implemented by the game's car code.
    /// </summary>
    static partial void AddArenaComponents(GameObject car);
}
