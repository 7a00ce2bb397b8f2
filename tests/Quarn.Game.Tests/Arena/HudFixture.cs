/*
 * Builds a test app with one small offline scene holding the objects that a player's car connects
 * to, and keeps references to them for the tests. The constructor registers Build as the scene's
 * builder, loads the scene, switches the network to offline mode and runs a first frame. Tests
 * then call Car to spawn a vehicle and Frame or Run to advance time. Disposing the fixture
 * disposes the app.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Audio;
using Quarn.Engine.UI;
using Quarn.Game.InGameUi;
using Quarn.Game.IoCar;
using Quarn.Game.Services;
using Quarn.Net;
using Quarn.Vehicles;

namespace Quarn.Game.Tests.Arena;

/// <summary>
/// A small offline scene with what the local car binds to: the power and coin counters, the
/// resetter, the dashboard (the name tags' parent) and the follow camera; cars from the game's
/// own car assets.
/// </summary>
internal sealed class HudFixture : IDisposable
{
    private readonly GameTestApp _game;

    /// <summary>
    /// With withCounters false, the torque, power button, scaler and coin properties stay null
    /// despite their non-null types, so such a test must not touch them.
    /// </summary>
    public HudFixture(bool withCounters = true)
    {
        _game = new GameTestApp();
        App.Scenes.SetBuildList(new[] { new SceneDefinition("Hud", scene => Build(scene, withCounters)) });
        App.Scenes.LoadScene(0);
        // Set before any car is made, because a player's car gets a NetView and must not need a
        // connection.
        NetClient.Of(App).OfflineMode = true;
        App.Frame(1f / 30f);
    }

    public App App => _game.App;
    public Log Log => _game.Log;
    public TorqueUi Torque { get; private set; } = null!;
    public Text TorqueText { get; private set; } = null!;
    public Button PowerButton { get; private set; } = null!;
    public ButtonScaler Scaler { get; private set; } = null!;
    public CoinsUi Coins { get; private set; } = null!;
    public Text CoinsText { get; private set; } = null!;
    public AudioSource CoinsClick { get; private set; } = null!;
    public CarCamera Camera { get; private set; } = null!;
    public InGameAdsManager Ads { get; private set; } = null!;

    private void Build(Scene scene, bool withCounters)
    {
        var canvas = new GameObject("Hud", scene);
        canvas.AddComponent<Canvas>();
        CarDashboard.Create(canvas.Transform);
        new GameObject("Ground", scene).AddComponent<Quarn.Engine.Physics.BoxCollider>().Size = new Vector3(200, 1, 200);
        // The ground was added last, so it is the last root object. It is 1 high and centred at
        // -0.5, which puts its surface at Y = 0.
        scene.RootObjects[^1].Transform.Position = new Vector3(0, -0.5f, 0);
        Camera = CarCamera.Create(new Vector3(0, 5, -20));
        new GameObject("Resetter", scene).AddComponent<IoCarResetter>();
        Ads = new GameObject("Ads", scene).AddComponent<InGameAdsManager>();
        // The ground, camera, resetter and ads manager above exist in both variants.
        if (!withCounters) return;

        var button = new GameObject("Power", canvas.Transform);
        PowerButton = button.AddComponent<Button>();
        Scaler = button.AddComponent<ButtonScaler>();
        Scaler.ScaleAmount = 2f;
        Scaler.ScaleSpeed = 5f;
        var text = new GameObject("PowerText", button.Transform);
        TorqueText = text.AddComponent<Text>();
        Torque = text.AddComponent<TorqueUi>();

        var coins = new GameObject("Coins", canvas.Transform);
        CoinsText = coins.AddComponent<Text>();
        CoinsClick = coins.AddComponent<AudioSource>();
        CoinsClick.Clip = Synth.Click("tick");
        Coins = coins.AddComponent<CoinsUi>();
    }

    /// <summary>A car of the game's assets: the local player's (with its own identity), or a computer car.</summary>
    public GameObject Car(string asset = "IO_E36", bool ai = false, float? torque = null, Vector3? at = null)
    {
        var car = App.Resources.LoadPrefab(asset)!.Instantiate(at ?? Vector3.Zero, Quaternion.Identity);
        // The one component added here decides whose car it is: an AiCarController makes a
        // computer car, a NetView the local player's.
        if (ai) car.AddComponent<AiCarController>();
        else car.AddComponent<NetView>();
        // Applied before the frame below, so that the car's first frame already runs with the
        // test's torque.
        if (torque is { } t) car.GetComponent<CarController>()!.EngineTorque = t;
        // Gives the new components their first frame; the returned car has therefore already moved
        // on by 1/30 second.
        App.Frame(1f / 30f);
        return car;
    }

    public void Frame(float dt = 1f / 30f) => App.Frame(dt);

    public void Run(float seconds, float dt = 1f / 30f)
    {
        // The small margin absorbs float rounding: one second at 1/30 should be 30 frames, but a
        // sum ending just under 1 would otherwise add a 31st.
        for (float t = 0; t < seconds - 1e-4f; t += dt) App.Frame(dt);
    }

    public void Dispose() => _game.Dispose();
}
