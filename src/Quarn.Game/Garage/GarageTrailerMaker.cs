using Quarn.Engine;

namespace Quarn.Game.Garage;

/// <summary>
/// The showroom's slow turn: spins the orbit camera round the car at <see cref="RotSpeed"/> degrees a
/// second, on top of any swipe, and lets the left and right arrow keys step through the cars.
/// </summary>
public sealed class GarageTrailerMaker : Component
{
    public float RotSpeed { get; set; } = 8f;
    public MouseOrbiter? Orbiter { get; set; }
    public VehicleSelector? VSelector { get; set; }
    /// <summary>The garage screen, told after a key stepped the cars so its lock, price and bars follow.</summary>
    public GarageGUIController? Screen { get; set; }

    protected override void Update()
    {
        var input = App.Input;
        if (VSelector is not null)
        {
            if (input.GetKeyDown(Key.Left)) Step(next: false);
            else if (input.GetKeyDown(Key.Right)) Step(next: true);
        }
        Orbiter?.SyncOrbitX(Orbiter.GetSyncOrbitX() + App.Clock.DeltaTime * RotSpeed);
    }

    private void Step(bool next)
    {
        if (next) VSelector!.Next();
        else VSelector!.Previous();
        Screen?.ShowCurrentVehicle();
    }
}
