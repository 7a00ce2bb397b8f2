using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Vehicles;

namespace Quarn.Game.Garage;

/// <summary>
/// A showcase car of the garage: its id and price (given by the <see cref="VehicleSelector"/>),
/// its name (the object's, which is the car's asset name) and four figures read from its own
/// car set-up, each with its share of a fixed maximum for the garage's stat bars.
/// </summary>
public sealed class GarageVehicle : Component
{
    public const float MaxTopSpeed = 400f;
    public const float MaxAcceleration = 4f;
    public const float MaxTork = 15000f;
    public const float MaxBreak = 20000f;

    public int VehicleId { get; set; }
    public int VehiclePrice { get; set; }
    public string VehicleName { get; private set; } = "";

    public float TopSpeed { get; private set; }
    /// <summary>Engine torque per kilogram of the car.</summary>
    public float Acceleration { get; private set; }
    public float Tork { get; private set; }
    public float Break { get; private set; }

    // The shares are not clamped: a car beyond a maximum shows a full bar.
    public float TopSpeedRatio { get; private set; }
    public float AccelerationRatio { get; private set; }
    public float TorkRatio { get; private set; }
    public float BreakRatio { get; private set; }

    // A car that starts hidden wakes, and reads its figures, the first time it is shown.
    protected override void Awake()
    {
        VehicleName = GameObject.Name;
        FillStats();
    }

    private void FillStats()
    {
        var car = GetComponent<CarController>();
        var body = GetComponent<Rigidbody>();
        if (car is null || body is null)
        {
            App.Log.Error("ERROR: Vehicle has no car set-up: " + GameObject.Name);
            return;
        }
        TopSpeed = car.MaxSpeed;
        Tork = car.EngineTorque;
        Break = car.BrakeTorque;
        Acceleration = body.Mass > 0 ? car.EngineTorque / body.Mass : 0f;
        TopSpeedRatio = TopSpeed / MaxTopSpeed;
        AccelerationRatio = Acceleration * 0.25f;
        TorkRatio = Tork / MaxTork;
        BreakRatio = Break / MaxBreak;
    }

    public void SetActive(bool active) => GameObject.SetActive(active);
}
