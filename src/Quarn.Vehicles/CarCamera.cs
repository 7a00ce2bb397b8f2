using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;

namespace Quarn.Vehicles;

/// <summary>
/// The follow camera: an object named "CarCamera" with a child "Pivot" whose child "Camera"
/// carries the render camera. The rig trails its car from behind and above, swings round
/// smoothly when the car turns, and pulls in when a wall comes between the car and the camera.
/// </summary>
public sealed class CarCamera : Component
{
    public const string ObjectName = "CarCamera";
    public const string PivotName = "Pivot";
    public const string CameraName = "Camera";

    /// <summary>Distance behind the car in metres.</summary>
    public float Distance { get; set; } = 7f;
    /// <summary>Angle the camera looks down at the car, degrees.</summary>
    public float Pitch { get; set; } = 16f;
    /// <summary>Height above the car's origin that the camera looks at.</summary>
    public float LookHeight { get; set; } = 1.2f;
    /// <summary>How quickly the rig follows the car's position (per second).</summary>
    public float PositionDamping { get; set; } = 10f;
    /// <summary>How quickly it swings round behind the car (per second).</summary>
    public float RotationDamping { get; set; } = 3.5f;
    /// <summary>Gap kept between the camera and a wall, metres.</summary>
    public float WallGap { get; set; } = 0.3f;

    /// <summary>The car followed.</summary>
    public Transform? Car { get; set; }

    public Transform? Pivot { get; private set; }
    public Camera? Camera { get; private set; }

    private float _yaw;
    private float _distance;
    private bool _snap = true;
    private readonly FollowedBody _carBody = new(); // the wall check looks past the car's own body

    /// <summary>Builds the camera rig in the current app's active scene.</summary>
    public static CarCamera Create(Vector3 position = default)
    {
        var root = new GameObject(ObjectName);
        root.Transform.Position = position;
        var pivot = new GameObject(PivotName, root.Transform);
        var camObject = new GameObject(CameraName, pivot.Transform);
        camObject.AddComponent<Camera>();
        return root.AddComponent<CarCamera>();
    }

    protected override void Awake() => FindRig();

    private void FindRig()
    {
        Pivot ??= Transform.Find(PivotName);
        Camera ??= Transform.Find(PivotName + "/" + CameraName)?.GameObject.GetComponent<Camera>();
    }

    /// <summary>Follows <paramref name="car"/> from now on (null: stays where it is); the rig jumps behind it at once.</summary>
    public void SetTarget(GameObject? car) => SetTarget(car?.Transform);

    public void SetTarget(Transform? car)
    {
        Car = car;
        _snap = true;
    }

    protected override void LateUpdate()
    {
        FindRig();
        if (Car is null || Car.GameObject.IsDestroyed || Pivot is null) return;
        float dt = App.Clock.DeltaTime;

        var carPos = Car.Position;
        var fwd = Car.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        float carYaw = flat.LengthSquared() > 0.01f ? MathF.Atan2(flat.X, flat.Z) * MathUtil.Rad2Deg : _yaw;

        if (_snap)
        {
            _snap = false;
            _yaw = carYaw;
            _distance = Distance;
            Transform.Position = carPos;
        }
        else
        {
            _yaw += MathUtil.DeltaAngle(_yaw, carYaw) * Damp(RotationDamping, dt);
            Transform.Position = Vector3.Lerp(Transform.Position, carPos, Damp(PositionDamping, dt));
        }
        Transform.Rotation = MathUtil.Euler(0, _yaw, 0);
        Pivot.LocalPosition = new Vector3(0, LookHeight, 0);
        Pivot.LocalRotation = MathUtil.Euler(Pitch, 0, 0);

        // Pull in when something stands between the car and the camera; ease back out.
        float wanted = Distance;
        var look = Pivot.Position;
        var back = Vector3.Transform(new Vector3(0, 0, -1), Pivot.Rotation);
        if (App.Physics.Raycast(look, back, Distance + WallGap, out var hit, _carBody.Of(Car)) && hit.Collider is not null)
            wanted = MathF.Max(0.6f, hit.Distance - WallGap);
        _distance = wanted < _distance ? wanted : _distance + (wanted - _distance) * Damp(2f, dt);

        if (Camera is not null)
        {
            Camera.Transform.LocalPosition = new Vector3(0, 0, -_distance);
            Camera.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    private static float Damp(float rate, float dt) => 1f - MathF.Exp(-rate * dt);

}
