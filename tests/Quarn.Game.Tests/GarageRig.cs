using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.UI;
using Quarn.Game.Garage;
using Quarn.Game.Scenes;
using Quarn.Services.Ads;

namespace Quarn.Game.Tests;

/// <summary>The real garage scene, headless, with ads that load at once and a profile set up beforehand.</summary>
internal sealed class GarageRig : IDisposable
{
    public const float Step = 1f / 30f;

    public GarageRig(int cash = 0, string? ownedVehicles = null, MemoryPreferences? prefs = null, AdsSettings? ads = null)
    {
        prefs ??= new MemoryPreferences();
        if (cash != 0) prefs.SetInt(PlayerManager.CashAmountPrefStr, cash);
        if (ownedVehicles is not null) prefs.SetString(PlayerManager.VehiclePrefStr, ownedVehicles);
        Game = new GameTestApp(prefs: prefs);
        Sdk.Settings = ads ?? AdsSettings.Instant;
        // The arena that Play loads looks for its room server where none listens, and goes offline.
        Quarn.Net.NetClient.Of(App).Settings = new Quarn.Net.NetSettings
            { ServerAddress = "127.0.0.1", Port = Arena.ArenaWorld.FreeUdpPort(), ConnectTimeoutMs = 300 };
        EnterGarage();
    }

    public GameTestApp Game { get; }
    public App App => Game.App;
    public AdsSdk Sdk => AdsSdk.For(App);
    public GarageGUIController Screen => App.Scenes.FindObjectOfType<GarageGUIController>()!;
    public VehicleSelector Selector => App.Scenes.FindObjectOfType<VehicleSelector>()!;
    public int CurrentId => Selector.CurrentVehicle!.VehicleId;
    public PlayerManager Profile => PlayerManager.Instance;

    /// <summary>Loads the garage by its position, as the arena's ways back do, and lets it start.</summary>
    public void EnterGarage()
    {
        App.Scenes.LoadScene(1);
        App.Frame(Step);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) App.Frame(Step);
    }

    public T Widget<T>(string name) where T : Widget =>
        App.Scenes.FindObjectsOfType<T>(includeInactive: true).Single(w => w.Name == name);

    public Button Button(string name) => Widget<Button>(name);

    public bool Shown(string name) => App.Scenes.AllObjects(includeInactive: true).Single(o => o.Name == name).ActiveInHierarchy;

    /// <summary>A press and release of the left button on the widget's middle, one frame each.</summary>
    public void Click(string buttonName)
    {
        App.Input.PointerPosition = Button(buttonName).Rect.Center;
        App.Input.SetMouseButton(0, true);
        App.Frame(Step);
        App.Input.SetMouseButton(0, false);
        App.Frame(Step);
    }

    public void Press(Key key)
    {
        App.Input.SetKey(key, true);
        App.Frame(Step);
        App.Input.SetKey(key, false);
        App.Frame(Step);
    }

    public void BrowseTo(int vehicleId)
    {
        for (int i = 0; i < 16 && CurrentId != vehicleId; i++) Click("NextVehicleButton");
        Assert.Equal(vehicleId, CurrentId);
    }

    public int VisibleCars => Selector.VehiclesParent!.Children.Count(c => c.GameObject.ActiveSelf);

    public void Dispose() => Game.Dispose();
}
