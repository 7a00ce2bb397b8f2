using System.Numerics;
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

    /// <summary>
    /// The box the car's drawn parts fill, in its own frame with the ground at y = 0: body, tyres
    /// and every added part (a turned part counted as if it were not turned).
    /// </summary>
    public static (Vector3 Min, Vector3 Max) Extent(CarSetup s)
    {
        var min = new Vector3(-s.BodySize.X * 0.5f, s.GroundClearance, -s.BodySize.Z * 0.5f);
        var max = new Vector3(s.BodySize.X * 0.5f, s.GroundClearance + s.BodySize.Y, s.BodySize.Z * 0.5f);
        float tyreX = (s.TrackWidth + s.WheelWidth) * 0.5f;
        min = Vector3.Min(min, new Vector3(-tyreX, 0, s.RearAxle - s.WheelRadius));
        max = Vector3.Max(max, new Vector3(tyreX, s.WheelRadius * 2f, s.FrontAxle + s.WheelRadius));
        foreach (var part in s.Parts)
        {
            min = Vector3.Min(min, part.Position - part.Size * 0.5f);
            max = Vector3.Max(max, part.Position + part.Size * 0.5f);
        }
        return (min, max);
    }

    /// <summary>The catalogue car named <paramref name="assetName"/>, for show.</summary>
    public static GameObject Build(string assetName, Transform? parent = null, Action<GameObject>? beforeActivation = null) =>
        Build(CarCatalogue.Find(assetName) ?? throw new ArgumentException("No car named " + assetName, nameof(assetName)), parent, beforeActivation);
}
