using Quarn.Engine;
namespace Quarn.Net;

/// <summary>
/// The networking client of one app (see <see cref="INetClient"/> for the contract). Network
/// events wait in the link until <see cref="IAppSystem.EarlyUpdate"/> polls them, so every report,
/// remote call and object update happens on the app's frame. Outgoing game traffic is handed to
/// the network at <see cref="SendRate"/>; lobby requests go at once.
/// </summary>
public sealed partial class NetClient : INetClient, IAppSystem, IClientLinkHandler, IDisposable
{
    private readonly App _app;
    private readonly Dictionary<int, NetView> _views = new();
    private readonly List<NetView> _viewScratch = new();
    private readonly Queue<Action<INetCallbacks>> _pendingReports = new();
    private readonly NetWriter _w = new(256);
    private readonly NetWriter _hello = new(160);
    private IClientLink? _link;
    private IClientLink? _linkToDispose;
    private ClientState _state = ClientState.Initialising;
    private bool _offline, _welcomed, _lobbyReportWanted, _mayRedirect, _inEarlyUpdate, _finishDisconnect;
    // The address list: which server's front the next connection tries first, how many fronts
    // this connection attempt has tried, whether a front sent us on to another server (not one
    // of its own loops), and a link to open once this frame's poll is over (a redirect, or the
    // next address).
    private int _serverIndex, _frontsTried;
    private bool _onAnotherServer;
    private (string Host, int Port, bool IsFront)? _nextLink;
    // Rejoin: the seat's token, the server and shard the room lives on, and the attempts' timing.
    private ulong _rejoinToken;
    private string _roomHost = "";
    private int _roomPort;
    private bool _rejoining;
    private double _rejoinUntil, _nextRejoinAt, _rejoinDelay;
    private DisconnectCause _lostCause;
    private string _gameVersion = "";
    private NetRoom? _room;
    private readonly NetPlayer _local = new(0, "", true);
    private int _nextViewSeq;
    private double _nextFlush, _nextSync;
    private int _sendRate = 20, _syncRate = 10;

    private NetClient(App app) => _app = app;

    /// <summary>The client of <paramref name="app"/>, created (and added to its frame) on first use.</summary>
    public static NetClient Of(App app) => app.SystemSingleton(static a => new NetClient(a));

    public NetSettings Settings { get; set; } = new();
    public ClientState NetworkClientState => _state;
    public bool IsConnected => _state == ClientState.Connected;
    public bool IsConnecting => _state == ClientState.Connecting;
    public bool IsConnectedAndReady => _state == ClientState.Connected && _welcomed;
    /// <summary>The connection was lost in a room and the client is trying to take its seat back.</summary>
    public bool IsRejoining => _rejoining;
    public bool InRoom => _room is not null;
    public NetRoom? CurrentRoom => _room;
    public NetPlayer LocalPlayer => _local;
    public bool IsMasterClient => _room is null ? _offline : _room.MasterActor == _local.ActorNumber;
    public NetPlayer? MasterClient => _room is null ? null : FindPlayer(_room.MasterActor);
    public NetPlayer[] PlayerList => _room is null ? Array.Empty<NetPlayer>() : _room.Players.OrderBy(p => p.ActorNumber).ToArray();
    public int GetPing() => _link?.RoundTripMs ?? 0;
    public int SendRate { get => _sendRate; set => _sendRate = Math.Clamp(value, 1, 100); }
    public int SerializationRate { get => _syncRate; set => _syncRate = Math.Clamp(value, 1, 100); }

    private double Now => _app.Clock.RealTime;
    private long NowMs => (long)(_app.Clock.RealTime * 1000);

    public string NickName
    {
        get => _local.NickName;
        set
        {
            var nick = NetText.Clip(value ?? "", NetLimits.MaxNicknameBytes);
            _local.NickName = nick;
            if (_welcomed) Queue(_w.Encode(new NicknameMessage(0, nick)), NicknameMessage.Delivery);
        }
    }

    // ---------------------------------------------------------------- connecting

    public bool ConnectUsingSettings(string gameVersion)
    {
        if (_offline)
        {
            _lobbyReportWanted = true;
            Report(c => c.OnJoinedLobby());
            return true;
        }
        if (_state is ClientState.Connecting or ClientState.Connected)
        {
            _app.Log.Warning("Connect ignored: the client is already connected or connecting.");
            return false;
        }
        DisposeLink();
        _gameVersion = NetText.Clip(gameVersion ?? "", NetLimits.MaxVersionBytes);
        _lobbyReportWanted = true;
        _mayRedirect = true;
        _welcomed = false;
        _finishDisconnect = false;
        _state = ClientState.Connecting;
        _frontsTried = 1;
        var front = Settings.Server(_serverIndex);
        Open(front.Host, front.Port, isFront: true);
        return true;
    }

    private void Open(string host, int port, bool isFront)
    {
        _mayRedirect = isFront;
        if (isFront) _onAnotherServer = false;
        _link = new LiteNetLink(Settings, host, port, Hello(0));
    }

    private void NextServer() => _serverIndex = (_serverIndex + 1) % Settings.ServerCount;

    /// <summary>
    /// Gives up on the front being tried and goes on to the next address of the list, for a game
    /// that cannot wait for the network layer's own timeout. Only while a first connection is under
    /// way (not once welcomed, not while taking a seat back, not after a front sent this client on)
    /// and some address is still untried; false otherwise, and nothing changes.
    /// </summary>
    public bool TryNextServer()
    {
        if (_offline || _state != ClientState.Connecting || _welcomed || _rejoining || _onAnotherServer || !_mayRedirect
            || _nextLink is not null || _frontsTried >= Settings.ServerCount) return false;
        LetGoOfLink();
        NextServer();
        _app.Log.Warning("The room server did not answer in time; trying the next address.");
        OpenNextFront();
        return true;
    }

    /// <summary>Counts the front at <see cref="_serverIndex"/> as tried and opens it once this frame's poll is over.</summary>
    private void OpenNextFront()
    {
        _frontsTried++;
        var front = Settings.Server(_serverIndex);
        _nextLink = (front.Host, front.Port, true);
        _state = ClientState.Connecting;
    }

    /// <summary>The hello for a new link: this client, and the seat it comes back to (token 0: none).</summary>
    private ReadOnlySpan<byte> Hello(ulong rejoinToken)
    {
        new HelloMessage(NetLimits.ProtocolVersion, _gameVersion, _local.NickName, _mayRedirect, rejoinToken).Write(_hello);
        return _hello.Span;
    }

    public void Disconnect()
    {
        if (_offline)
        {
            OfflineMode = false;
            Report(c => c.OnDisconnected(DisconnectCause.DisconnectedByClient));
            return;
        }
        if (_rejoining)
        {
            _rejoining = false;
            LetGoOfLink();
            _state = ClientState.Disconnected;
            Report(c => c.OnDisconnected(DisconnectCause.DisconnectedByClient));
            return;
        }
        if (_link is null || _state is ClientState.Disconnected or ClientState.Initialising) return;
        // Stopping the link sends the goodbye; the state reads "disconnecting" until the next frame.
        LetGoOfLink();
        _nextLink = null;
        _state = ClientState.Disconnecting;
        _finishDisconnect = true;
        Report(c => c.OnDisconnected(DisconnectCause.DisconnectedByClient));
    }

    public bool OfflineMode
    {
        get => _offline;
        set
        {
            if (value == _offline) return;
            if (value)
            {
                if (_link is not null) LetGoOfLink();
                _offline = true;
                _gameVersion = "offline";
                _mayRedirect = false;
                _lobbyReportWanted = false;
                _welcomed = false;
                // The hello and its welcome go through the local room logic right now, so the
                // client reads "connected" as soon as offline mode is on.
                _link = new LoopbackLink(() => NowMs, Hello(0));
                _link.Poll(this);
                _state = ClientState.Connected;
            }
            else
            {
                ClearRoom(report: false);
                _link?.Dispose();
                _link = null;
                _offline = false;
                _welcomed = false;
                _state = ClientState.Disconnected;
            }
        }
    }

    /// <summary>
    /// Leaves the room locally (unless the seat is to be taken back) and lets go of the link. A
    /// link whose events are being polled is disposed once its poll is over, any other at once.
    /// </summary>
    private void LetGoOfLink(bool keepRoom = false)
    {
        if (!keepRoom) ClearRoom(report: false);
        _linkToDispose = _link;
        _link = null;
        _welcomed = false;
        if (!_inEarlyUpdate) DisposeLink();
    }

    private void DisposeLink()
    {
        var l = _linkToDispose;
        _linkToDispose = null;
        l?.Dispose();
    }

    void IClientLinkHandler.OnLinkRedirected(string host, int port)
    {
        // A redirect without an address is to another loop of the front's own server.
        _onAnotherServer = host.Length > 0;
        _nextLink = (host.Length > 0 ? host : (_link as LiteNetLink)?.Host ?? Settings.ServerAddress, port, false);
    }

    void IClientLinkHandler.OnLinkClosed(DisconnectCause cause, bool wasConnected)
    {
        bool welcomed = _welcomed;
        if (_rejoining)
        {
            LetGoOfLink(keepRoom: true);
            // A refusal that waiting cannot mend ends the attempts; anything else is tried again.
            if (cause is DisconnectCause.SeatGone or DisconnectCause.ProtocolMismatch or DisconnectCause.ProtocolError or DisconnectCause.Flooding) GiveUpRejoin(cause);
            // With other servers to go to, a room server that does not answer is taken for gone
            // (its room with it): the player is better off in a new room than waiting.
            else if (Settings.ServerCount > 1 && cause is DisconnectCause.ConnectionFailed or DisconnectCause.HostUnreachable)
            {
                // Gone with the room's server: its front, when the room was on the front's own server.
                if (!_onAnotherServer) NextServer();
                GiveUpRejoin(cause);
            }
            return;
        }
        if (welcomed && _room is not null && !_offline && Settings.RejoinSeconds > 0 && _rejoinToken != 0
            && cause is DisconnectCause.Timeout or DisconnectCause.HostUnreachable or DisconnectCause.NetworkUnreachable)
        {
            // A blip: the server keeps the seat for a while, so the player comes back as the same player.
            _app.Log.Warning($"The connection to the room server was lost ({cause}); taking the seat back.");
            LetGoOfLink(keepRoom: true);
            _rejoining = true;
            _lostCause = cause;
            _state = ClientState.Connecting;
            _rejoinUntil = Now + Settings.RejoinSeconds;
            _rejoinDelay = 0.25;
            _nextRejoinAt = Now;
            return;
        }
        LetGoOfLink();
        _state = ClientState.Disconnected;
        if (_nextLink is not null) return; // the shard hand-over closes the first link on purpose
        if (welcomed)
        {
            // A front that went away is not the first to try next time; another server that a
            // front sent us to says nothing about that front.
            if (!_onAnotherServer) NextServer();
        }
        else
        {
            NextServer();
            if (_frontsTried < Settings.ServerCount && cause != DisconnectCause.DisconnectedByClient)
            {
                // That server did not answer (or refused, or the one it sent us to did not): the
                // next address, until each has been tried once.
                _app.Log.Warning($"Could not connect to the room server ({cause}); trying the next address.");
                OpenNextFront();
                return;
            }
        }
        if (cause != DisconnectCause.DisconnectedByClient)
            _app.Log.Warning(welcomed ? $"Disconnected from the room server: {cause}." : $"Could not connect to the room server: {cause}.");
        if (welcomed) Report(c => c.OnDisconnected(cause));
        else Report(c => c.OnConnectionFailed(cause));
    }

    /// <summary>The server is closing: leave it now, so that the game connects again, to another server.</summary>
    private void OnServerClosing()
    {
        _app.Log.Info("The room server is closing; leaving it.");
        LetGoOfLink();
        _state = ClientState.Disconnected;
        if (!_onAnotherServer) NextServer();
        Report(c => c.OnDisconnected(DisconnectCause.ServerClosing));
    }

    /// <summary>Opens the next link of a rejoin when its time has come; gives up when the seat can no longer be held.</summary>
    private void DriveRejoin()
    {
        if (!_rejoining || _link is not null || Now < _nextRejoinAt) return;
        if (Now >= _rejoinUntil) { GiveUpRejoin(_lostCause); return; }
        _nextRejoinAt = Now + _rejoinDelay;
        _rejoinDelay = Math.Min(_rejoinDelay * 2, 4);
        _mayRedirect = false;
        _link = new LiteNetLink(Settings, _roomHost, _roomPort, Hello(_rejoinToken));
    }

    private void GiveUpRejoin(DisconnectCause cause)
    {
        _rejoining = false;
        _app.Log.Warning($"Could not take the seat back ({cause}); the room is left.");
        LetGoOfLink();
        _state = ClientState.Disconnected;
        Report(c => c.OnDisconnected(cause));
    }

    // ---------------------------------------------------------------- lobby requests

    private bool Ready(string what)
    {
        if (IsConnectedAndReady && _link is not null) return true;
        _app.Log.Warning($"{what} ignored: the client is not connected.");
        return false;
    }

    public bool JoinRandomRoom()
    {
        if (!Ready("JoinRandomRoom")) return false;
        SendNow(_w.Encode(new JoinRandomMessage()));
        return true;
    }

    public bool CreateRoom(string? roomName, RoomOptions? options = null, TypedLobby? lobby = null) =>
        SendCreate(roomName, options, joinIfExists: false);

    public bool JoinOrCreateRoom(string? roomName, RoomOptions? options = null, TypedLobby? lobby = null) =>
        SendCreate(roomName, options, joinIfExists: true);

    private bool SendCreate(string? name, RoomOptions? options, bool joinIfExists)
    {
        if (!Ready(joinIfExists ? "JoinOrCreateRoom" : "CreateRoom")) return false;
        options ??= new RoomOptions();
        SendNow(_w.Encode(new CreateRoomMessage(NetText.Clip(name ?? "", NetLimits.MaxRoomNameBytes), options.MaxPlayers, options.IsVisible, joinIfExists)));
        return true;
    }

    public bool LeaveRoom()
    {
        if (_room is null || _link is null) return false;
        SendNow(_w.Encode(new LeaveRoomMessage()));
        return true;
    }

    // ---------------------------------------------------------------- players and properties

    private NetPlayer? FindPlayer(int actor)
    {
        if (_room is null) return actor == _local.ActorNumber ? _local : null;
        foreach (var p in _room.Players) if (p.ActorNumber == actor) return p;
        return null;
    }

    public bool SetCustomProperties(NetPlayer player, IReadOnlyDictionary<string, object?> properties)
    {
        if (player is null || properties is null) return false;
        var changed = new Dictionary<string, object?>(properties.Count, StringComparer.Ordinal);
        foreach (var (key, value) in properties)
        {
            if (changed.Count == NetLimits.MaxPropertiesPerMessage) { _app.Log.Warning("SetCustomProperties: too many properties in one call; the rest are dropped."); break; }
            if (System.Text.Encoding.UTF8.GetByteCount(key) > NetLimits.MaxPropertyKeyBytes) { _app.Log.Warning($"SetCustomProperties: key '{key}' is too long."); continue; }
            var v = value is string s ? NetText.Clip(s, NetLimits.MaxStringValueBytes) : value;
            try { _w.Reset(); _w.Value(v); }
            catch (ArgumentException e) { _app.Log.Warning("SetCustomProperties: " + e.Message); continue; }
            changed[key] = v;
        }
        if (changed.Count == 0) return false;
        // Shown here at once; the server's echo (in its order) settles concurrent writes.
        ApplyProperties(player, changed);
        if (_room is not null && _link is not null) Queue(_w.Encode(new PropertiesMessage(player.ActorNumber, 0, Entries(changed))), PropertiesMessage.Delivery);
        Report(c => c.OnPlayerPropertiesUpdate(player, changed));
        return true;
    }

    private static PropertyEntry[] Entries(Dictionary<string, object?> changed)
    {
        var entries = new PropertyEntry[changed.Count];
        int i = 0;
        foreach (var (k, v) in changed) entries[i++] = new PropertyEntry(k, v);
        return entries;
    }

    private static void ApplyProperties(NetPlayer player, Dictionary<string, object?> changed)
    {
        foreach (var (k, v) in changed) ApplyProperty(player, k, v);
    }

    private static void ApplyProperty(NetPlayer player, string key, object? value)
    {
        if (value is null) player._props.Remove(key);
        else player._props[key] = value;
    }

    // ---------------------------------------------------------------- the frame

    void IAppSystem.EarlyUpdate(App app)
    {
        _inEarlyUpdate = true;
        try
        {
            if (_finishDisconnect && _state == ClientState.Disconnecting) _state = ClientState.Disconnected;
            _finishDisconnect = false;
            DrainReports();
            _link?.Poll(this);
            DisposeLink();
            if (_nextLink is { } next)
            {
                _nextLink = null;
                _link?.Dispose();
                _state = ClientState.Connecting;
                Open(next.Host, next.Port, next.IsFront);
            }
            DriveRejoin();
            DriveCopies();
        }
        finally { _inEarlyUpdate = false; }
    }

    void IAppSystem.LateUpdate(App app)
    {
        var now = Now;
        if (_room is not null && now >= _nextSync)
        {
            _nextSync = Math.Max(_nextSync + 1.0 / _syncRate, now);
            SendOwnedStates(now);
            _nextFlush = 0; // states leave with the flush right after them, not a flush later
        }
        if (now >= _nextFlush)
        {
            _nextFlush = Math.Max(_nextFlush + 1.0 / _sendRate, now);
            _link?.Flush();
        }
    }

    /// <summary>Stops the network link at once (tests, app shutdown). The client can connect again later.</summary>
    public void Dispose()
    {
        _rejoining = false;
        ClearRoom(report: false);
        _link?.Dispose();
        _link = null;
        DisposeLink();
        _offline = false;
        _welcomed = false;
        _state = ClientState.Disconnected;
    }

    private void DrainReports()
    {
        while (_pendingReports.Count > 0) DispatchReport(_pendingReports.Dequeue());
    }

    /// <summary>A report runs now when the frame is handling network events, else at the next frame's start.</summary>
    private void Report(Action<INetCallbacks> call)
    {
        if (_inEarlyUpdate) DispatchReport(call);
        else _pendingReports.Enqueue(call);
    }

    private void DispatchReport(Action<INetCallbacks> call)
    {
        var targets = FindListeners();
        _reportDepth++;
        try
        {
            foreach (var target in targets)
            {
                if (!IsListening(target)) continue;
                try { call(target); }
                catch (Exception e) { _app.Log.Error($"Network callback of {target} failed: {e}"); }
            }
        }
        finally
        {
            targets.Clear();
            _reportDepth--;
        }
    }

    private readonly List<List<INetCallbacks>> _listeners = new();
    private int _reportDepth;

    /// <summary>Whether an active listener of the scene passes <paramref name="test"/>.</summary>
    private bool AnyListener(Func<INetCallbacks, bool> test)
    {
        var targets = FindListeners();
        try
        {
            foreach (var target in targets)
                if (IsListening(target) && test(target)) return true;
            return false;
        }
        finally { targets.Clear(); }
    }

    /// <summary>
    /// The scene's listeners, in the list kept for the report now in progress: one list for each,
    /// as a callback may cause another report at once. The caller clears it when done.
    /// </summary>
    private List<INetCallbacks> FindListeners()
    {
        if (_reportDepth == _listeners.Count) _listeners.Add(new List<INetCallbacks>());
        var targets = _listeners[_reportDepth];
        _app.Scenes.FindObjectsOfType(targets);
        return targets;
    }

    private static bool IsListening(INetCallbacks target) => target is not Component { IsActiveAndEnabled: false };

    // Per listener type: whether it has an OnPlayerPropertiesUpdate of its own (the interface's does nothing).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> OwnPropertiesHandler = new();
    private static readonly Func<INetCallbacks, bool> HearsProperties = static target => OwnPropertiesHandler.GetOrAdd(target.GetType(), static type =>
    {
        var map = type.GetInterfaceMap(typeof(INetCallbacks));
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
            if (map.InterfaceMethods[i].Name == nameof(INetCallbacks.OnPlayerPropertiesUpdate))
                return map.TargetMethods[i].DeclaringType != typeof(INetCallbacks);
        return true;
    });

    /// <summary>Cuts the link without a goodbye, as a network failure would (tests of the rejoin).</summary>
    internal void SeverLink() => (_link as LiteNetLink)?.Sever();

    private void Queue(NetWriter w, NetDelivery delivery)
    {
        if (_link is null) return;
        _link.Send(w.Span, delivery);
    }

    private void SendNow(NetWriter w)
    {
        Queue(w, NetDelivery.Reliable);
        _link?.Flush();
    }
}
