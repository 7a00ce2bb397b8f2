using System.Globalization;
using System.Numerics;
using Quarn.Engine;
using Quarn.Game.Consts;
using Quarn.Net;
using Quarn.Vehicles;

namespace Quarn.Game.General;

/// <summary>
/// Takes a freshly loaded arena to a local player driving in a room: connects with the game's
/// version, joins a random room or opens one of seven seats, spawns the local car as a networked
/// object named after the chosen vehicle, gives it to the follow camera, applies the steering
/// mode, and offers the nickname panel. When the server cannot be reached it adds four computer
/// cars and, two seconds later, plays in an offline room through the very same path.
/// </summary>
public sealed class NetMatchManager : Component, INetCallbacks
{
    /// <summary>Player limit of a room this client opens.</summary>
    public const byte ExpectedMaxPlayers = 7;
    /// <summary>Computer cars added when the game falls back to offline play.</summary>
    public const int NumAiCars = 4;
    /// <summary>Preference key of the last nickname the player entered.</summary>
    public const string PlayerNamePref = "PlayerName";
    /// <summary>Seconds between a failed connection and entering the offline room.</summary>
    public const float OfflineJoinDelay = 2f;

    public GameObject? startButton;
    public GameObject? chat;
    public GameObject? playerNamePanel;
    /// <summary>The local player's car, once spawned (the computer cars chase it offline).</summary>
    public GameObject? PlayerCar;
    /// <summary>The "connecting" indicator, shown until the local car is in the arena.</summary>
    public GameObject? InitializingGo;

    /// <summary>
    /// Seconds, from the arena loading, that the server may take to let this client into the
    /// lobby before the attempt counts as failed, whatever the network layer's own timeout. Both
    /// this and the wait that follows run on the wall clock, so slow first frames cannot stretch
    /// them: a player without a server is driving offline within three seconds of the arena loading.
    /// With several servers listed, each address that stays silent gets this time in turn.
    /// </summary>
    public float ConnectWaitLimit = 0.8f;

    private RoomOptions _roomOptions = null!;
    private double _attemptFrom;
    private bool _connectSettled;
    private double? _offlineJoinAt;
    private int _shownPing = -1;
    private string _pingText = "Ping: 0";

    protected override void Awake()
    {
        _roomOptions = new RoomOptions { IsVisible = true, MaxPlayers = ExpectedMaxPlayers };
        _attemptFrom = App.Clock.WallTime;
    }

    protected override void Start()
    {
        var net = NetClient.Of(App);
        net.SendRate = 20;
        net.SerializationRate = 10;
        playerNamePanel?.SetActive(false);
        startButton?.SetActive(false);
        chat?.SetActive(false);
        ConnectToServer();
    }

    private void ConnectToServer()
    {
        var net = NetClient.Of(App);
        App.Log.Info($"Connecting to the server at {net.Settings.ServerAddress}:{net.Settings.Port.ToString(CultureInfo.InvariantCulture)}...");
        // A connection still open from an earlier visit is closed first (offline mode too).
        if (net.IsConnected || net.IsConnecting) net.Disconnect();
        _connectSettled = false;
        net.ConnectUsingSettings(C.VersionString);
    }

    protected override void Update()
    {
        double now = App.Clock.WallTime;
        if (!_connectSettled)
        {
            if (!(now - _attemptFrom > ConnectWaitLimit)) return;
            // The server has not answered in time: the next address of the list gets the same
            // time, and when none is left the attempt is given up and the game goes offline.
            if (NetClient.Of(App).TryNextServer())
            {
                _attemptFrom = now;
                return;
            }
            NetClient.Of(App).Disconnect();
            OnConnectionFailed(DisconnectCause.Timeout);
        }
        else if (_offlineJoinAt is { } at && now >= at)
        {
            _offlineJoinAt = null;
            var net = NetClient.Of(App);
            net.OfflineMode = true;
            net.JoinOrCreateRoom(null, _roomOptions, TypedLobby.Default);
        }
    }

    public void OnJoinedLobby()
    {
        _connectSettled = true;
        App.Log.Warning("Joined Lobby");
        NetClient.Of(App).JoinRandomRoom();
    }

    public void OnJoinRandomFailed(short returnCode, string message)
    {
        App.Log.Warning("Joining to random room has failed!, Creating new room...");
        NetClient.Of(App).CreateRoom(null, _roomOptions, TypedLobby.Default);
    }

    public void OnJoinedRoom()
    {
        App.Log.Warning("Joined Room");
        playerNamePanel?.SetActive(true);
        CreateLocalPlayer();
        InitializingGo?.SetActive(false);
        GetCamera();
        SetControllerSettings();
    }

    public void OnConnectionFailed(DisconnectCause cause)
    {
        if (_connectSettled) return; // the attempt was already given up
        _connectSettled = true;
        App.Log.Warning("Connecting to the server failed.");
        App.Log.Warning(cause.ToString());
        App.Scenes.FindObjectOfType<OfflineAiManager>()?.CreateCars(NumAiCars);
        _offlineJoinAt = App.Clock.WallTime + OfflineJoinDelay;
    }

    private void CreateLocalPlayer()
    {
        var asset = Statics.SelectedVehicleAsset(10);
        PlayerCar = NetClient.Of(App).Instantiate(asset, Vector3.Zero, Quaternion.Identity, 0, Array.Empty<object?>());
        if (PlayerCar is null) return;
        var random = App.Random;
        int x = random.Range(-25, 25);
        int z = random.Range(-25, 25);
        PlayerCar.Transform.Position = new Vector3(x, 3, z);
    }

    private void GetCamera() => App.Scenes.FindObjectOfType<CarCamera>()?.SetTarget(PlayerCar);

    private void SetControllerSettings()
    {
        var settings = CarPhysicsSettings.For(App);
        switch (SettingsManager.Instance.Control)
        {
            case ControlType.Arrows:
                settings.SteeringWheelControl = false;
                settings.AccelerometerControl = false;
                break;
            case ControlType.Wheel:
                settings.SteeringWheelControl = true;
                settings.AccelerometerControl = false;
                break;
            case ControlType.Accelerometer:
                settings.SteeringWheelControl = false;
                settings.AccelerometerControl = true;
                break;
        }
    }

    /// <summary>Sets the local nickname, swaps the name panel for the chat, and keeps the name for the next visit.</summary>
    public void SetPlayerName(string name)
    {
        NetClient.Of(App).NickName = name;
        playerNamePanel?.SetActive(false);
        chat?.SetActive(true);
        SavePlayerName(name);
    }

    private void SavePlayerName(string playerName)
    {
        var prefs = App.Preferences;
        prefs.SetString(PlayerNamePref, playerName);
        prefs.Save();
    }

    protected override void OnGui(IImmediateGui gui)
    {
        // The text is rebuilt only when the ping changes.
        int ping = NetClient.Of(App).GetPing();
        if (ping != _shownPing)
        {
            _shownPing = ping;
            _pingText = "Ping: " + ping.ToString(CultureInfo.InvariantCulture);
        }
        gui.Label(_pingText);
    }
}
