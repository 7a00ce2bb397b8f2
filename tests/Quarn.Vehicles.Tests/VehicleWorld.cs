using System.Numerics;
using System.Reflection;
using Quarn.Engine;
using Quarn.Net;
using Quarn.Engine.Physics;

namespace Quarn.Vehicles.Tests;

/// <summary>A headless app with a flat static floor (top at y = 0), made current for the test's set-up.</summary>
internal sealed class VehicleWorld : IDisposable
{
    public const float Frame = 1f / 30f;

    public App App { get; }
    private readonly App.CurrentScope _scope;

    public VehicleWorld(int seed = 1, float floorSize = 1200f)
    {
        App = new App(new AppOptions { Seed = seed });
        App.Scenes.SetBuildList(new[] { new SceneDefinition("Track", _ => { }) });
        App.Scenes.LoadScene(0);
        _scope = App.MakeCurrent();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(floorSize, 1, floorSize);
        box.Friction = 0.8f;
    }

    /// <summary>A mid-range rear-driven car set-up.</summary>
    public static CarSetup Setup(string name = "TestCar") => new()
    {
        Name = name,
        Mass = 1300,
        MaxSpeed = 150,
        EngineTorque = 3500,
        BrakeTorque = 9000,
    };

    public GameObject Car(Vector3 position, CarSetup? setup = null, float heading = 0, Action<GameObject>? beforeActivation = null)
    {
        var car = CarBuilder.Build(setup ?? Setup(), null, beforeActivation);
        car.Transform.SetPositionAndRotation(position, MathUtil.Euler(0, heading, 0));
        return car;
    }

    /// <summary>
    /// Gives a car a network identity that this client owns (a view that is not networked is
    /// always the local client's) or that another player owns.
    /// </summary>
    public static NetView AddView(GameObject go, bool mine)
    {
        var view = go.AddComponent<NetView>();
        if (!mine) MakeForeign(view);
        return view;
    }

    // Another player's object without a running room: the surface of the networking service
    // lets a test set the ownership flag directly; the full service decides it from the
    // instantiating player, so there the view is made an instantiated object of someone else.
    private static void MakeForeign(NetView view)
    {
        var isMine = typeof(NetView).GetProperty(nameof(NetView.IsMine));
        if (isMine?.SetMethod is { IsPublic: true }) { isMine.SetValue(view, false); return; }
        const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        typeof(NetView).GetProperty("IsInstantiated", Any)?.SetValue(view, true);
        view.ViewId = 5000;
    }

    public void Seconds(float seconds)
    {
        int n = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < n; i++) App.Frame(Frame);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="limit"/> seconds have passed; returns the seconds taken.</summary>
    public float RunUntil(Func<bool> done, float limit)
    {
        float t = 0;
        while (t < limit)
        {
            App.Frame(Frame);
            t += Frame;
            if (done()) return t;
        }
        return float.PositiveInfinity;
    }

    public void Hold(Key key) => App.Input.SetKey(key, true);
    public void Release(Key key) => App.Input.SetKey(key, false);

    public void Dispose() => _scope.Dispose();
}
