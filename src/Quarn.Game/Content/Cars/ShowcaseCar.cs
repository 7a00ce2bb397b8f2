using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Engine.Rendering;
using Quarn.Vehicles;

namespace Quarn.Game.Content.Cars;

/// <summary>
/// A car of the catalogue standing still for show (the garage's cars, the main menu's): built by
/// the car package's own builder, so it is the very car the arena drives, with its body held in
/// place, its engine off (no controller, no engine sound, no exhaust smoke) and its lamps glowing
/// without lighting the scene.
/// </summary>
public static class ShowcaseCar
{
    /// <param name="beforeActivation">Adds further components (the garage's) before the car wakes up.</param>
    public static GameObject Build(CarSetup setup, Transform? parent = null, Action<GameObject>? beforeActivation = null) =>
        CarBuilder.Build(setup, parent, car =>
        {
            car.GetComponent<Rigidbody>()!.IsKinematic = true;
            car.GetComponent<CarController>()!.Enabled = false;
            car.GetComponent<CarAudio>()!.Enabled = false;
            foreach (var smoke in car.GetComponentsInChildren<ParticleEffect>(includeInactive: true)) smoke.Enabled = false;
            foreach (var light in car.GetComponentsInChildren<Light>(includeInactive: true)) light.Enabled = false;
            beforeActivation?.Invoke(car);
        });

    /// <summary>The catalogue car named <paramref name="assetName"/>, for show.</summary>
    public static GameObject Build(string assetName, Transform? parent = null, Action<GameObject>? beforeActivation = null) =>
        Build(CarCatalogue.Find(assetName) ?? throw new ArgumentException("No car named " + assetName, nameof(assetName)), parent, beforeActivation);
}
