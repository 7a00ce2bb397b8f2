using System.Collections;
using System.Numerics;
using Quarn.Engine;
using Quarn.Net;
using Quarn.Vehicles;

namespace Quarn.Game.General;

/// <summary>
/// Fills the arena with computer cars: three when the scene starts, four more when the game
/// falls back to offline play. They are plain local cars, never shared: every client drives its
/// own along the scene's waypoint routes. Offline, once a minute one of them chases the local
/// player's car for 45 seconds.
/// </summary>
public sealed class OfflineAiManager : Component
{
    /// <summary>Computer cars created when the scene starts.</summary>
    public const int StartCars = 3;
    /// <summary>Seconds from one chase to the next.</summary>
    public const float ChaseInterval = 60f;
    /// <summary>Seconds a chase lasts.</summary>
    public const float ChaseDuration = 45f;

    /// <summary>The computer cars' templates: complete arena cars.</summary>
    public Prefab[] AiCarTemplates = Array.Empty<Prefab>();
    /// <summary>The object the computer cars are created under.</summary>
    public GameObject? AisParent;

    private readonly List<Vector3> _transList = new();
    private readonly List<GameObject> _aiCars = new();
    private float _chaseTime;
    private static readonly WaitSeconds WaitForChase = new(ChaseDuration);

    /// <summary>Every computer car created, in creation order.</summary>
    public IReadOnlyList<GameObject> AiCars => _aiCars;

    /// <summary>The spawn points: every waypoint's position.</summary>
    public IReadOnlyList<Vector3> SpawnPoints => _transList;

    protected override void Start()
    {
        AddWaypointsToSet();
        CreateCars(StartCars);
    }

    /// <summary>Creates <paramref name="numCars"/> computer cars one after the other.</summary>
    public void CreateCars(int numCars)
    {
        for (int i = 0; i < numCars; i++)
        {
            var car = CreateRandomAICar();
            if (car is not null) _aiCars.Add(car);
        }
    }

    private void AddWaypointsToSet()
    {
        var containers = App.Scenes.FindObjectsOfType<WaypointsContainer>();
        foreach (var container in containers)
        {
            var points = container.Waypoints;
            for (int i = 0; i < points.Count; i++) _transList.Add(points[i].Position);
        }
    }

    private GameObject? CreateRandomAICar()
    {
        // A scene without templates or routes has nowhere to put a computer car.
        if (AiCarTemplates.Length == 0 || _transList.Count == 0)
        {
            App.Log.Warning("No computer car: the arena has no car templates or no waypoint routes.");
            return null;
        }
        var template = AiCarTemplates[PickIndex(AiCarTemplates.Length)];
        var car = template.Instantiate(AisParent?.Transform);
        car.AddComponent<AiCarController>();
        car.Transform.Position = _transList[PickIndex(_transList.Count)] + new Vector3(0, 3, 0);
        return car;
    }

    // Every entry can be drawn: a draw that left out the last template, spawn point or car would
    // leave a car type unused and a corner of the routes empty for no reason.
    private int PickIndex(int count) => App.Random.Range(0, count);

    protected override void Update() => Chase();

    private void Chase()
    {
        if (!NetClient.Of(App).OfflineMode) return;
        float now = App.Clock.Time;
        if (!(now > _chaseTime + ChaseInterval)) return;
        _chaseTime = now;
        if (_aiCars.Count == 0) return;
        var ai = _aiCars[PickIndex(_aiCars.Count)].GetComponent<AiCarController>();
        if (ai is not null) StartRoutine(ChaseRoutine(ai));
    }

    private IEnumerator ChaseRoutine(AiCarController ai)
    {
        var target = App.Scenes.FindObjectOfType<NetMatchManager>()?.PlayerCar;
        if (!target.IsAlive()) yield break;
        ai.ChasePlayer(target!.Transform, true);
        yield return WaitForChase;
        if (ai.IsAlive()) ai.ChasePlayer(target.Transform, false);
    }
}
