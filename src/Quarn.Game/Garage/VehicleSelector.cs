using System.Numerics;
using Quarn.Engine;
using Quarn.Game.Consts;

namespace Quarn.Game.Garage;

/// <summary>
/// The garage's catalogue: the showcase cars under <see cref="VehiclesParent"/>, given their ids and
/// prices from the game tables, cheapest first, with exactly one on show and browsing that wraps
/// round at both ends.
/// </summary>
public sealed class VehicleSelector : Component
{
    private readonly Dictionary<string, int> mVehicleDict = new(StringComparer.Ordinal);
    private readonly List<GarageVehicle> _vehicles = new();
    private int mSelectionIndex;

    /// <summary>Its direct children are the showcase cars, each named after its asset.</summary>
    public Transform? VehiclesParent { get; set; }

    /// <summary>The catalogue in display order: ascending price.</summary>
    public IReadOnlyList<GarageVehicle> GarageVehicles => _vehicles;

    public GarageVehicle? CurrentVehicle { get; private set; }

    /// <summary>Builds the catalogue and makes the cheapest car current, showing and hiding nothing.</summary>
    public void Init()
    {
        mVehicleDict.Clear();
        foreach (var (id, name) in Statics.CarNoToName) mVehicleDict[name] = id;

        _vehicles.Clear();
        if (VehiclesParent is not null)
        {
            var children = VehiclesParent.Children;
            for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject);
        }
        _vehicles.Sort(static (a, b) => a.VehiclePrice.CompareTo(b.VehiclePrice));

        mSelectionIndex = 0;
        CurrentVehicle = _vehicles.Count > 0 ? _vehicles[0] : null;
        if (CurrentVehicle is null) App.Log.Error("ERROR: No vehicles in the garage.");
    }

    private void Collect(GameObject child)
    {
        var vehicle = child.GetComponent<GarageVehicle>();
        // A model that is not a catalogue car cannot be priced: it is left out like one without the component.
        if (vehicle is null || !mVehicleDict.TryGetValue(child.Name, out var id) || !Statics.CarToPrice.TryGetValue(id, out var price))
        {
            App.Log.Error("ERROR: Vehicle not found: " + child.Name);
            return;
        }
        vehicle.VehicleId = id;
        vehicle.VehiclePrice = price;
        _vehicles.Add(vehicle);
    }

    /// <summary>Hides the car shown before and shows the one at the selection.</summary>
    public void SelectCurrent()
    {
        if (_vehicles.Count == 0) return;
        CurrentVehicle?.SetActive(false);
        CurrentVehicle = _vehicles[mSelectionIndex];
        CurrentVehicle.SetActive(true);
        CurrentVehicle.Transform.LocalPosition = Vector3.Zero;
    }

    public void Next()
    {
        if (_vehicles.Count == 0) return;
        mSelectionIndex = (mSelectionIndex + 1) % _vehicles.Count;
        SelectCurrent();
    }

    public void Previous()
    {
        if (_vehicles.Count == 0) return;
        mSelectionIndex--;
        if (mSelectionIndex < 0) mSelectionIndex = _vehicles.Count - 1;
        SelectCurrent();
    }
}
