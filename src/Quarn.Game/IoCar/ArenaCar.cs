using Quarn.Engine;
using Quarn.Game.InGameUi;

namespace Quarn.Game.IoCar;

/// <summary>The arena's components of every car, added while the car is still switched off so they wake with it.</summary>
public static class ArenaCar
{
    public static void AddComponents(GameObject car)
    {
        car.AddComponent<IOPlayer>();
        car.AddComponent<IOCarConditionChecker>();
        car.AddComponent<IOCollision>();
        car.AddComponent<PlayerTag>();
    }
}
