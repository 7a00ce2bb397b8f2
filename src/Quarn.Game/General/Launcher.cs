using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.UI;
using Quarn.Game.Consts;
using Quarn.Net;
using Quarn.Vehicles;

namespace Quarn.Game.General;

/// <summary>
/// Starts a scene straight in offline play, with no connection attempt: offline mode is on from
/// the moment this object exists, the chosen car is placed as a plain local car and handed to
/// the follow camera, and a nickname input is offered (the name is not saved).
/// </summary>
public sealed class Launcher : Component
{
    /// <summary>The vehicle placed when none was chosen.</summary>
    public const int DefaultVehicleId = 100;

    public GameObject? PlayerCar;
    /// <summary>A start button of the scene; the launcher does nothing with it.</summary>
    public GameObject? StartButton;
    public InputField? PlayerName;
    public GameObject? InitializingGo;

    protected override void Awake() => NetClient.Of(App).OfflineMode = true;

    protected override void Start()
    {
        CreatePlayer();
        InitializingGo?.SetActive(false);
        GetCamera();
    }

    private void CreatePlayer()
    {
        var asset = Statics.SelectedVehicleAsset(DefaultVehicleId);
        var prefab = App.Resources.LoadPrefab(asset);
        if (prefab is null)
        {
            App.Log.Error($"The loaded car object is missing: '{asset}'.");
            return;
        }
        PlayerCar = prefab.Instantiate();
        // The car is not networked, but it is this client's own: a view that is not networked
        // says so to the car's parts (its controller, HUD binding and skid marks ask for one).
        PlayerCar.AddComponent<NetView>().SyncTransform = false;
        PlayerCar.Transform.Rotation = Quaternion.Identity;
        var random = App.Random;
        int x = random.Range(-25, 25);
        int z = random.Range(-25, 25);
        PlayerCar.Transform.Position = new Vector3(x, 3, z);
    }

    private void GetCamera() => App.Scenes.FindObjectOfType<CarCamera>()?.SetTarget(PlayerCar);

    /// <summary>Takes the input's text as the local nickname and puts the input away.</summary>
    public void SetPlayerName()
    {
        if (PlayerName is null) return;
        NetClient.Of(App).NickName = PlayerName.Text;
        PlayerName.GameObject.SetActive(false);
    }
}
