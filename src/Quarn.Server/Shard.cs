using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Quarn.Net;

namespace Quarn.Server;

/// <summary>
/// One network loop of the server: a LiteNetLib manager on its own port and the room logic of
/// the rooms that live on it. Rooms never move between shards, so the room logic needs no
/// cross-shard locking; its lock only orders the manager's receive and logic threads and the
/// loop's timer.
/// </summary>
internal sealed class Shard : ILiteNetEventListener, IRoomTransport, IDisposable
{
    private readonly Manager _manager;
    private readonly RoomHost _host;
    private readonly object _gate = new();
    private readonly RoomServerOptions _options;
    private readonly Action<string> _log;
    private readonly AddressGate _addresses;
    private readonly RecentRedirects _redirected = new();
    private readonly NetWriter _refusal = new(RefusalMessage.MaxBytes);
    private Timer? _timer;
    private LiteNetPeer?[] _peers = new LiteNetPeer?[256];
    // Peers admitted and not yet heard from, by peer id: they count against their address.
    private bool[] _pending = new bool[256];
    // Seats of rooms the front expects to be opened here and that are not open yet: expected in
    // the current hello-timeout window, and in the one before (older ones are not coming).
    private int _expectedRecent, _expectedEarlier;
    private int _openSeatsTotal;
    // Orders the parts of Load, which the front reads from its own thread: a room that opens
    // stops counting as expected and starts counting by its free seats in one step, never seen
    // half done (a loop that looked a room emptier than it is would draw the next one too).
    private readonly object _loadGate = new();
    private readonly SeatsOnTheirWay _onTheirWay;
    private long _roomsOpened;
    private volatile bool _refusing;

    public Shard(int index, RoomServerOptions options, Action<string> log)
    {
        Index = index;
        _options = options;
        _log = log;
        _addresses = new AddressGate(options);
        // Players on their way count for two hello-timeout windows, as the rooms expected do.
        _onTheirWay = new SeatsOnTheirWay(options.SeatsPerNewRoom, 2L * options.SilenceTimeoutMs);
        _host = new RoomHost(this, line => _log($"shard {index}: {line}"), $"r{index}-") { RejoinSeatMs = options.RejoinSeatMs, SilenceTimeoutMs = options.SilenceTimeoutMs };
        _manager = new Manager(this)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            UpdateTime = IdleUpdateMs,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            PingInterval = 1000,
            UseNativeSockets = options.NativeSockets,
            // No message of a client is larger than the protocol allows, so no more pieces of one
            // are ever held: a peer announcing a message of 65,535 pieces would pin megabytes.
            MaxFragmentsCount = (ushort)NetLimits.MaxFragmentsPerMessage,
        };
    }

    /// <summary>
    /// The pace of a loop with no peer: its own timers have nothing to do, and an admission wakes
    /// it at once.
    /// </summary>
    private const int IdleUpdateMs = 1000;
    /// <summary>The pace of a busy loop: a flush every millisecond serves many peers for less than a flush after every read.</summary>
    private const int BusyUpdateMs = 1;
    private volatile bool _flushOnReceive;

    /// <summary>The socket layer's manager, with its socket in view: a flush waits until what has arrived is read.</summary>
    private sealed class Manager(ILiteNetEventListener listener) : LiteNetManager(listener, null)
    {
        public Socket? Socket => _udpSocketv4;
    }

    public int Index { get; }

    /// <summary>Where this shard's players report and read leaderboards; set before <see cref="Start"/>.</summary>
    public ILeaderboardService? Leaderboard
    {
        get => _host.Leaderboard;
        set => _host.Leaderboard = value;
    }
    public int Port => _manager.LocalPort;
    public int PeerCount => _manager.ConnectedPeersCount;
    /// <summary>Peers admitted here, safe to read from any thread.</summary>
    public int AdmittedPeers => _host.PeerCount;

    /// <summary>
    /// Asked at the hello of a client that may be sent on: the port of another shard, or null to
    /// keep it here. Set on the front only.
    /// </summary>
    public Func<string, int?>? ChooseRedirect { get; set; }

    /// <summary>Asked at the hello of a new player (not one coming back to a held seat): is there room on the server?</summary>
    public Func<HelloMessage, bool>? HasRoomFor { get; set; }

    /// <summary>
    /// Set on the front of a clustered server: takes the hello of a player who may be sent on and
    /// places them later, through <see cref="Complete"/> (the room directory answers in its time).
    /// Wins over <see cref="ChooseRedirect"/>.
    /// </summary>
    public Action<PendingHello>? PlaceLater { get; set; }

    /// <summary>Told when a client sent on from the front arrives here.</summary>
    public Action? Arrived { get; set; }

    /// <summary>
    /// Players this loop serves or is about to: those it keeps, the free seats of its open rooms
    /// (joiners will take them), and the seats of rooms the front expects here from players still on
    /// their way. Counting those keeps a rush of new players from all being sent to the loop that
    /// looked emptiest a moment ago.
    /// </summary>
    public int Load
    {
        get { lock (_loadGate) return _host.PeerCount + _expectedRecent + _expectedEarlier + _openSeatsTotal; }
    }

    /// <summary>The front has given a player of <paramref name="version"/> with no free seat to this loop: their room is on its way.</summary>
    public void ExpectRoom(string version)
    {
        lock (_loadGate)
        {
            _expectedRecent += _options.SeatsPerNewRoom;
            _onTheirWay.OpenerSent(version, NowMs);
        }
    }

    /// <summary>The front has given a player of <paramref name="version"/> one of <see cref="FreeSeats"/>.</summary>
    public void ExpectJoin(string version)
    {
        lock (_loadGate) _onTheirWay.JoinerSent(version, NowMs);
    }

    /// <summary>Free seats of <paramref name="version"/> here: in open rooms and in rooms on their way, less those given to players on their way.</summary>
    public int FreeSeats(string version)
    {
        lock (_loadGate) return OpenSeats.GetValueOrDefault(version) + _onTheirWay.FreeSeats(version, NowMs);
    }

    /// <summary>
    /// Called by the front once per hello timeout: rooms expected more than a whole window ago and
    /// never opened (the player gave up, went offline or found a seat after all) stop counting.
    /// </summary>
    public void AgeExpected()
    {
        lock (_loadGate) (_expectedEarlier, _expectedRecent) = (_expectedRecent, 0);
    }

    /// <summary>Free seats of a version changed, perhaps by a player sitting down (under the loop's lock: one writer).</summary>
    private void SeatsChanged(string version, int seats, SeatChange change)
    {
        lock (_loadGate)
        {
            // A version with no free seat is forgotten.
            int before = seats > 0 ? OpenSeats.GetValueOrDefault(version) : OpenSeats.TryRemove(version, out var b) ? b : 0;
            if (seats > 0) OpenSeats[version] = seats;
            _openSeatsTotal += seats - before;
            if (change == SeatChange.Other) return;
            _onTheirWay.Arrived(version, change == SeatChange.RoomOpened);
            if (change != SeatChange.RoomOpened) return;
            // The room now counts by its player and free seats; it was most likely one of those
            // expected, the longest-awaited first.
            Interlocked.Increment(ref _roomsOpened);
            int expected = _options.SeatsPerNewRoom;
            if (_expectedEarlier > 0) _expectedEarlier = Math.Max(0, _expectedEarlier - expected);
            else _expectedRecent = Math.Max(0, _expectedRecent - expected);
        }
    }

    /// <summary>Free seats in visible rooms per game version, read by the front shard's redirects.</summary>
    public ConcurrentDictionary<string, int> OpenSeats { get; } = new(StringComparer.Ordinal);

    public void Start(int port)
    {
        var address = IPAddress.Parse(_options.Bind);
        var v6 = address.AddressFamily == AddressFamily.InterNetworkV6 ? address : IPAddress.IPv6Loopback;
        var v4 = address.AddressFamily == AddressFamily.InterNetwork ? address : IPAddress.Loopback;
        _manager.IPv6Enabled = address.AddressFamily == AddressFamily.InterNetworkV6;
        _host.OpenSeatsChanged = SeatsChanged;
        _host.LeftBeforeSitting = version => { lock (_loadGate) _onTheirWay.Left(version); };
        if (!_manager.Start(v4, v6, port)) throw new InvalidOperationException($"Cannot listen on {_options.Bind}:{port}.");
        // The room logic's clock runs even when no peer sends anything: silent peers and seats
        // held for players who never came back must go on an idle loop too.
        _timer = new Timer(_ => Tick(), null, 1000, 1000);
    }

    /// <summary>Counters read under the loop's lock.</summary>
    public (int Rooms, int Players, long In, long Out, long Dropped, int Versions) Snapshot()
    {
        lock (_gate) return (_host.RoomCount, _host.PlayerCount, _host.MessagesIn, _host.MessagesOut, _host.PeersDropped, _host.VersionCount);
    }

    private static long NowMs => Environment.TickCount64;

    private void Tick()
    {
        lock (_gate)
        {
            var now = NowMs;
            _host.Tick(now);
            _addresses.Prune(now);
            _redirected.Prune(now);
            Pace();
        }
    }

    /// <summary>
    /// Sets the loop's pace by its load: asleep with no peer; with few peers, a flush as soon as
    /// what arrived is read (low latency, and little work between messages); with many, a flush
    /// every millisecond, which then carries many messages at once.
    /// </summary>
    private void Pace()
    {
        int peers = _manager.ConnectedPeersCount;
        _flushOnReceive = _options.FlushOnReceive && peers <= _options.FlushOnReceivePeers;
        _manager.UpdateTime = peers == 0 ? IdleUpdateMs : _flushOnReceive ? Math.Max(1, _options.FlushIntervalMs) : BusyUpdateMs;
    }

    // ---------------------------------------------------------------- admission

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        var from = request.RemoteEndPoint.Address;
        lock (_gate)
        {
            var now = NowMs;
            switch (_addresses.Request(from, now))
            {
                case GateVerdict.RefuseSilently: request.RejectForce(); return;
                case GateVerdict.Refuse: Refuse(request, RefusalReason.RateLimited); return;
            }
            // The hello travels in the request: nothing is admitted before it has been read.
            HelloMessage hello;
            try { hello = HelloMessage.Read(request.Data.GetRemainingBytesSpan()); }
            catch (NetProtocolException) { Refuse(request, RefusalReason.Malformed); return; }
            if (hello.Protocol != NetLimits.ProtocolVersion) { Refuse(request, RefusalReason.ProtocolMismatch); return; }

            bool comingBack = hello.RejoinToken != 0;
            if (comingBack && !_host.HoldsSeat(hello.RejoinToken)) { Refuse(request, RefusalReason.SeatGone); return; }
            // A closing server takes nobody: a new player goes to another server, one coming back
            // learns that the seat is gone (the room closes with the server).
            if (_refusing) { Refuse(request, comingBack ? RefusalReason.SeatGone : RefusalReason.ServerFull); return; }
            if (!comingBack)
            {
                if (_manager.ConnectedPeersCount >= _options.MaxPeersPerShard || HasRoomFor?.Invoke(hello) == false)
                {
                    Refuse(request, RefusalReason.ServerFull);
                    return;
                }
                if (hello.MayRedirect && _redirected.TryRepeat(request.RemoteEndPoint, hello.Version, now, out var toHost, out var toPort))
                {
                    Refuse(request, RefusalReason.Redirect, toPort, toHost);
                    return;
                }
                if (hello.MayRedirect && PlaceLater is { } place)
                {
                    place(new PendingHello(this, request, hello));
                    return;
                }
                if (hello.MayRedirect && ChooseRedirect?.Invoke(hello.Version) is int port)
                {
                    Redirect(request, hello.Version, "", (ushort)port, now);
                    return;
                }
            }
            Admit(request, hello, now);
        }
    }

    /// <summary>
    /// Answers a hello that <see cref="PlaceLater"/> took: a redirect to <paramref name="host"/>
    /// ("" for this server) and <paramref name="port"/>, or, with no port, admission here.
    /// </summary>
    public void Complete(PendingHello pending, string host, int? port)
    {
        lock (_gate)
        {
            if (port is int p) Redirect(pending.Request, pending.Version, host, (ushort)p, NowMs);
            else if (_refusing) Refuse(pending.Request, RefusalReason.ServerFull);
            else Admit(pending.Request, pending.Hello, NowMs);
        }
    }

    /// <summary>Takes the peer in (under the loop's lock).</summary>
    private void Admit(LiteConnectionRequest request, in HelloMessage hello, long now)
    {
        var from = request.RemoteEndPoint.Address;
        var peer = request.Accept();
        if (peer is null) return;
        if (peer.Id >= _peers.Length)
        {
            Array.Resize(ref _peers, Math.Max(_peers.Length * 2, peer.Id + 1));
            Array.Resize(ref _pending, _peers.Length);
        }
        _peers[peer.Id] = peer;
        _pending[peer.Id] = true;
        _addresses.Admitted(from);
        Pace();
        _host.Admit(peer.Id, hello, now);
        // Counted as admitted first, then no longer as on its way: the front never sees a gap.
        if (!hello.MayRedirect) Arrived?.Invoke();
        // The welcome leaves now, not at the next tick of a loop that may have been asleep.
        _manager.TriggerUpdate();
    }

    /// <summary>Sends the client on to <paramref name="host"/> ("" for this server) and <paramref name="port"/>, and answers a repeat of its request the same way.</summary>
    private void Redirect(LiteConnectionRequest request, string version, string host, ushort port, long now)
    {
        _redirected.Remember(request.RemoteEndPoint, version, host, port, now);
        Refuse(request, RefusalReason.Redirect, port, host);
    }

    /// <summary>
    /// Refuses with one datagram and keeps nothing: a reliable refusal would resend, and answer
    /// a request of a few dozen bytes with many times as much.
    /// </summary>
    private void Refuse(LiteConnectionRequest request, RefusalReason reason, ushort port = 0, string host = "")
    {
        new RefusalMessage(reason, port, host).Write(_refusal);
        request.RejectForce(_refusal.Span);
    }

    /// <summary>A peer admitted and not yet heard from stops counting against its address.</summary>
    private void Settle(LiteNetPeer peer)
    {
        if (!_pending[peer.Id]) return;
        _pending[peer.Id] = false;
        _addresses.Settled(peer.Address);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) { }

    // ---------------------------------------------------------------- cluster

    /// <summary>Closing: refuses new players and tells every player here to carry on elsewhere.</summary>
    public void Drain()
    {
        _refusing = true;
        lock (_gate) _host.TellAllToMove();
        _manager.TriggerUpdate();
    }

    /// <summary>This loop's part of a report to the cluster's room directory.</summary>
    public Cluster.ShardReport Report()
    {
        // Read under the loop's lock, so that rooms opened, seats taken and free seats agree.
        var report = new Cluster.ShardReport { Port = Port, Capacity = _options.MaxPeersPerShard };
        lock (_gate)
        {
            report.Load = Load;
            report.RoomsOpened = Interlocked.Read(ref _roomsOpened);
            report.PlayersSeated = _host.PlayersSeated;
            foreach (var (version, seats) in OpenSeats)
                if (seats > 0) report.OpenSeats[version] = seats;
        }
        return report;
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        lock (_gate)
        {
            if (peer.Id < _peers.Length && _peers[peer.Id] == peer)
            {
                Settle(peer);
                _peers[peer.Id] = null;
                // A goodbye leaves the room at once; a connection that went silent keeps its seat a while.
                bool lost = disconnectInfo.Reason is DisconnectReason.Timeout or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable;
                _host.Disconnected(peer.Id, lost, NowMs);
            }
        }
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        lock (_gate)
        {
            if (peer.Id >= _peers.Length || _peers[peer.Id] != peer) return;
            Settle(peer);
            _host.Received(peer.Id, reader.GetRemainingBytesSpan(), NowMs);
        }
        // Relayed messages leave as soon as what has arrived is read, rather than at the next
        // flush tick: one flush for a burst of datagrams, not one for each.
        if (_flushOnReceive && _manager.Socket is { Available: 0 }) _manager.TriggerUpdate();
    }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }

    void IRoomTransport.Send(int peerId, ReadOnlySpan<byte> message, NetDelivery delivery)
    {
        if ((uint)peerId < (uint)_peers.Length && _peers[peerId] is { } p)
            p.Send(message, delivery.ToDeliveryMethod());
    }

    void IRoomTransport.Drop(int peerId, RefusalReason? reason)
    {
        if ((uint)peerId >= (uint)_peers.Length || _peers[peerId] is not { } p) return;
        Settle(p);
        _peers[peerId] = null;
        if (reason is { } r)
        {
            // The client learns why it was dropped instead of a bare "disconnected by server".
            new RefusalMessage(r).Write(_refusal);
            _manager.DisconnectPeer(p, _refusal.ToArray());
        }
        else _manager.DisconnectPeer(p);
    }

    public void Dispose()
    {
        _timer?.Dispose();
        _manager.Stop();
    }
}
