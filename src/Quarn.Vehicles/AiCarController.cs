using System.Numerics;
using Quarn.Engine;

namespace Quarn.Vehicles;

/// <summary>What a computer driver is doing.</summary>
public enum AIType
{
    FollowWaypoints = 0,
    ChasePlayer = 1,
}

/// <summary>
/// The computer driver of a car: follows a waypoint route, slowing for the turns ahead, or
/// chases a target and rams it. A car that cannot get on (nose against a wall) backs off a
/// little and tries again. Adding it to a car makes the car a computer car.
/// On top of the driving, the arena wants a fresh random route every minute and a stuck check
/// every five seconds that sets a car that has not moved back on its wheels.
/// </summary>
public sealed class AiCarController : Component
{
    /// <summary>Seconds between stuck checks.</summary>
    public const float AiCheckPosTime = 5.0f;
    /// <summary>Seconds between route changes.</summary>
    public const float AiChangeTime = 60.0f;

    // The driver's mode and route, set by the arena's AI manager.
    public AIType _AIType = AIType.FollowWaypoints;
    public WaypointsContainer? waypointsContainer;
    /// <summary>Index of the next waypoint on the route.</summary>
    public int currentWaypoint;
    public Transform? targetChase;

    // --- driving tuning ---

    /// <summary>Speed on the straights in km/h (at most 80 % of the car's top speed).</summary>
    public float CruiseSpeed { get; set; } = 95f;
    /// <summary>Speed through the sharpest turns in km/h.</summary>
    public float CornerSpeed { get; set; } = 28f;
    /// <summary>Deceleration the driver plans with when braking for a turn, m/s².</summary>
    public float PlannedBraking { get; set; } = 5f;
    /// <summary>Distance in metres at which a waypoint counts as reached (grows with speed).</summary>
    public float ReachDistance { get; set; } = 4.5f;
    /// <summary>Heading error in degrees that gives full steering.</summary>
    public float SteerFullAngle { get; set; } = 25f;

    private CarController? _car;
    private float _stuckTime;
    private float _reverseUntil;
    private float _reverseSteer;

    // The arena's additions.
    private WaypointsContainer[] _aiWaypointsContainers = Array.Empty<WaypointsContainer>();
    private float _waypointTimer;
    private float _checkPosTimer;
    private Vector3 _aiLastPos;
    private readonly FollowedBody _targetBody = new();

    public CarController? Car => _car;
    /// <summary>Laps completed on the current route (a new route starts counting again).</summary>
    public int LapsCompleted { get; private set; }

    protected override void Awake()
    {
        _car = GetComponent<CarController>();
        if (_car is not null) _car.AIControlled = true;
    }

    protected override void Start()
    {
        _car ??= GetComponent<CarController>();
        if (_car is not null) _car.AIControlled = true;
        _aiWaypointsContainers = App.Scenes.FindObjectsOfType<WaypointsContainer>().ToArray();
    }

    protected override void OnDestroy()
    {
        if (_car.IsAlive()) _car!.AIControlled = false;
    }

    protected override void Update()
    {
        if (_car is null) return;
        Drive(App.Clock.DeltaTime);

        float now = App.Clock.Time;

        // A fresh route every minute (and on the first frame). The index is drawn from the
        // engine's integer range [0, count − 1), the same draw as every other pick of the
        // arena's AI: with two or more routes the last-listed one is never drawn here, so a
        // route meant only for chases or spawning belongs last.
        if (now > _waypointTimer)
        {
            _waypointTimer = now + AiChangeTime;
            if (_aiWaypointsContainers.Length > 0)
            {
                waypointsContainer = _aiWaypointsContainers[App.Random.Range(0, _aiWaypointsContainers.Length - 1)];
                currentWaypoint = 0;
                LapsCompleted = 0;
            }
        }

        // A car that has hardly moved in five seconds is set back on its wheels.
        if (now > _checkPosTimer + AiCheckPosTime)
        {
            _checkPosTimer = now;
            var pos = Transform.Position;
            if (Vector3.Distance(pos, _aiLastPos) < 0.15f) _car.ForceReset();
            _aiLastPos = Transform.Position;
        }
    }

    /// <summary>Sends the car after <paramref name="target"/> (true) or back to its route (false).</summary>
    public void ChasePlayer(Transform? target, bool chase)
    {
        var log = App.Log;
        log.Warning("I'm " + NickName());
        if (chase)
        {
            targetChase = target;
            _AIType = AIType.ChasePlayer;
            log.Warning("Chasing..");
        }
        else
        {
            _AIType = AIType.FollowWaypoints;
            log.Warning("Not chasing..");
        }
    }

    private string? NickName() =>
        (GetComponent<ICarNameTag>() ?? GameObject.GetComponentInChildren<ICarNameTag>(includeInactive: true))?.UserTag;

    private void Drive(float dt)
    {
        var car = _car!;
        var t = Transform;
        var pos = t.Position;
        float speed = car.ForwardSpeed;
        float now = App.Clock.Time;
        float top = car.MaxSpeed / 3.6f;

        if (now < _reverseUntil)
        {
            car.SetDriverInput(new CarInputs { Throttle = -1f, Steer = _reverseSteer });
            return;
        }

        Vector3 aim;
        float desired;
        if (_AIType == AIType.ChasePlayer && targetChase is not null && !targetChase.GameObject.IsDestroyed)
        {
            aim = targetChase.Position;
            // Aim where the target will be, so a car on the move is hit rather than followed.
            var targetBody = _targetBody.Of(targetChase);
            if (targetBody is not null)
            {
                float dist = Vector3.Distance(aim, pos);
                float lead = Math.Clamp(dist / MathF.Max(MathF.Abs(speed), 8f), 0f, 1.2f);
                aim += targetBody.Velocity * lead;
            }
            desired = top;
        }
        else if (!FollowRoute(pos, speed, out aim, out desired))
        {
            car.SetDriverInput(new CarInputs { Throttle = -0.3f * MathF.Sign(speed) });
            return;
        }

        var local = t.InverseTransformDirection(aim - pos);
        float heading = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
        float steer = Math.Clamp(heading / SteerFullAngle, -1f, 1f);
        // Pointing the wrong way: slow right down to turn tightly.
        desired = MathF.Min(desired, MathUtil.Lerp(top, 8f, (MathF.Abs(heading) - 15f) / 45f));

        float throttle;
        float err = desired - speed;
        if (err > 0) throttle = Math.Clamp(err / 3f, 0.25f, 1f);
        else if (err < -1.5f) throttle = -Math.Clamp(-err / 6f, 0.2f, 1f);
        else throttle = 0;

        // Pressing on without getting anywhere: back off for a moment, steering the other way.
        if (throttle > 0.3f && MathF.Abs(speed) < 1f) _stuckTime += dt;
        else _stuckTime = MathF.Max(0, _stuckTime - dt);
        if (_stuckTime > 1.5f)
        {
            _stuckTime = 0;
            _reverseUntil = now + 1.3f;
            _reverseSteer = steer >= 0 ? -1f : 1f;
        }

        car.SetDriverInput(new CarInputs { Throttle = throttle, Steer = steer });
    }

    private bool FollowRoute(Vector3 pos, float speed, out Vector3 aim, out float desired)
    {
        aim = pos;
        desired = 0;
        if (waypointsContainer is null || waypointsContainer.GameObject.IsDestroyed) return false;
        var wps = waypointsContainer.Waypoints;
        int count = wps.Count;
        if (count == 0) return false;
        if (currentWaypoint < 0 || currentWaypoint >= count) currentWaypoint = 0;

        float reach = ReachDistance + MathF.Abs(speed) * 0.25f;
        var target = wps[currentWaypoint].Position;
        var to = Flat(target - pos);
        float dist = to.Length();
        // Reached, or gone past it close by (beyond the line across the route at the waypoint):
        // either way the next waypoint is the one to make for.
        var incoming = Flat(target - wps[(currentWaypoint + count - 1) % count].Position);
        bool passed = count > 1 && dist < 30f && Vector3.Dot(-to, incoming) > 0;
        if (dist < reach || passed)
        {
            currentWaypoint++;
            if (currentWaypoint >= count)
            {
                currentWaypoint = 0;
                LapsCompleted++;
            }
            target = wps[currentWaypoint].Position;
            to = Flat(target - pos);
            dist = to.Length();
        }

        var next = wps[(currentWaypoint + 1) % count].Position;
        float turn = count > 1 ? MathUtil.Angle(to, Flat(next - target)) : 0f;
        float cruise = MathF.Min(CruiseSpeed, _car!.MaxSpeed * 0.8f) / 3.6f;
        float corner = MathUtil.Lerp(cruise, CornerSpeed / 3.6f, turn / 60f);
        // The fastest speed from which the car can still slow to the corner speed in time.
        float allowed = MathF.Sqrt(corner * corner + 2f * PlannedBraking * MathF.Max(0, dist - reach * 0.5f));
        desired = MathF.Min(cruise, allowed);
        aim = target;
        return true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
