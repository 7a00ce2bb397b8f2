using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Game.Content.Cars;

namespace Quarn.Game.Garage;

/// <summary>
/// Frames the car on show: the orbit camera's distance and the height it looks at follow the car's
/// size and the window's shape, so the small starter fills the view as well as the long caravan and
/// no car is cut at the window's sides whichever way the camera turns. With the camera's easing
/// on, a change of car is a short dolly rather than a jump.
/// </summary>
public sealed class ShowroomFraming : Component
{
    public MouseOrbiter? Orbiter { get; set; }
    /// <summary>The point the camera orbits; raised to the middle of a tall car.</summary>
    public Transform? LookAt { get; set; }
    public VehicleSelector? VSelector { get; set; }
    /// <summary>Height of the floor the cars stand on.</summary>
    public float FloorHeight { get; set; }
    /// <summary>Share of the view's width the car's outline may take from any side.</summary>
    public float WidthShare { get; set; } = 0.5f;
    /// <summary>Share of the view's height the car may take.</summary>
    public float HeightShare { get; set; } = 0.4f;
    public float MinDistance { get; set; } = 5.5f;
    /// <summary>The farthest first distance: zoomed out from it the camera stays inside the room.</summary>
    public float MaxDistance { get; set; } = 10.5f;

    private Camera? _camera;
    private GarageVehicle? _measured;
    private Vector3 _min, _max;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void Update()
    {
        var car = VSelector?.CurrentVehicle;
        if (Orbiter is null || car is null) return;
        // Measured once per car: the window's shape is all that changes from frame to frame.
        if (car != _measured)
        {
            if (CarCatalogue.Find(car.VehicleName) is not { } setup) return;
            (_min, _max) = ShowcaseCar.Extent(setup);
            _measured = car;
        }

        var (min, size) = (_min, _max - _min);
        float fov = _camera?.FieldOfView ?? 60f;
        float tanUp = MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f);
        float tanSide = tanUp * App.Screen.Width / MathF.Max(1f, App.Screen.Height);
        // The widest the car can look is its diagonal, seen across a corner.
        float outline = MathF.Sqrt(size.X * size.X + size.Z * size.Z);
        float fit = MathF.Max(outline / (2f * tanSide * WidthShare), size.Y / (2f * tanUp * HeightShare));
        float distance = Math.Clamp(fit, MinDistance, MaxDistance);
        if (MathF.Abs(distance - Orbiter.FirstDistance) > 0.01f) Orbiter.Reframe(distance);

        if (LookAt is not null)
        {
            var at = LookAt.Position;
            LookAt.Position = new Vector3(at.X, FloorHeight + min.Y + size.Y * 0.45f, at.Z);
        }
    }
}
