/*
 * Registers a prefab for each catalogue car under its setup's name, building the car only when the
 * factory is called.
 */
using Quarn.Engine;
using Quarn.Game.Content.Cars;

namespace Quarn.Game.Content;

public static partial class GameContent
{
    static partial void RegisterCars(App app)
    {
        foreach (var setup in CarCatalogue.All)
            app.Resources.AddPrefab(setup.Name, parent => CarAssets.Build(setup, parent));
    }
}
