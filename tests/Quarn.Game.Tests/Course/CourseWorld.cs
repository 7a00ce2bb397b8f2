using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Engine.Rendering;
using Quarn.Game.Content.Cars;
using Quarn.Game.Garage;
using Quarn.Game.IoCar;
using Quarn.Net;
using Quarn.Vehicles;

namespace Quarn.Game.Tests.Course;

/// <summary>Who drives a test car: this client's player, another player of the room, or the computer.</summary>
public enum Driver { Mine, OtherPlayer, Computer }

/// <summary>
/// One offline game on a flat floor, current on this thread until disposed, for the arena's
/// props one at a time: the test builds the props it needs, and cars that are this client's
/// own, another player's, or the computer's.
/// </summary>
internal sealed class CourseWorld : IDisposable
{
    public const float Dt = 1f / 30f;
    private readonly GameTestApp _game;

    public CourseWorld(int seed = 3)
    {
        _game = new GameTestApp(seed);
        App.Scenes.SetBuildList(new[] { new SceneDefinition("Course", _ => { }) });
        App.Scenes.LoadScene(0);
        NetClient.Of(App).OfflineMode = true;
        Scene = App.Scenes.ActiveScene;
        var floor = new GameObject("Floor", Scene);
        floor.Transform.Position = new Vector3(0, -1f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 2f, 400f);
    }

    public App App => _game.App;
    public Scene Scene { get; }
    public MemoryPreferences Prefs => _game.Memory;
    public int Coins => PlayerManager.Instance.CashAmount;
    public int SavedCoins => Prefs.GetInt(PlayerManager.CashAmountPrefStr, 0);

    /// <summary>A real arena car at <paramref name="position"/>, with its contact scoring.</summary>
    public IOPlayer Car(Vector3 position, Driver driver = Driver.Mine, string asset = "IO_E36")
    {
        var car = CarAssets.Build(CarCatalogue.Find(asset)!);
        car.Transform.Position = position;
        Dress(car, driver);
        return car.GetComponent<IOPlayer>()!;
    }

    /// <summary>A bare box body with a player state: a car stripped to what contacts need.</summary>
    public IOPlayer Block(Vector3 position, Driver driver = Driver.Mine)
    {
        var go = new GameObject("Block", Scene);
        go.Transform.Position = position;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        body.UseGravity = false;
        go.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.4f, 4f);
        Dress(go, driver);
        var player = go.AddComponent<IOPlayer>();
        go.AddComponent<IOCollision>();
        return player;
    }

    // As in the arena: a computer car is this client's own object, with no network identity;
    // a human car has a view, which another player's car says is not this client's.
    private static void Dress(GameObject car, Driver driver)
    {
        if (driver == Driver.Computer)
        {
            car.AddComponent<AiCarController>();
            return;
        }
        var view = car.AddComponent<NetView>();
        if (driver == Driver.OtherPlayer) view.Owner = new NetPlayer { ActorNumber = 2 };
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) App.Frame(Dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt - 1e-3f));

    public static bool Shown(Component pickup) =>
        pickup.GetComponent<MeshRenderer>()!.Enabled && pickup.GetComponent<Collider>()!.Enabled;

    public int Warnings(string containing) => App.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(containing));

    public void Dispose() => _game.Dispose();
}
