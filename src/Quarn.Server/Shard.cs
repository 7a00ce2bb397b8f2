using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Quarn.Net;

namespace Quarn.Server;

/// <summary>
/// One network loop of the server: a LiteNetLib manager on its own port and the room logic of
/// the rooms that live on it. Rooms never move between shards, so the room logic needs no
/// cross-shard locking; its lock only orders the manager's receive and logic threads.
/// </summary>
internal sealed class Shard : ILiteNetEventListener, IRoomTransport, IDisposable
{
    private readonly LiteNetManager _manager;
    private readonly RoomHost _host;
    private readonly object _gate = new();
    private readonly RoomServerOptions _options;
    private readonly Action<string> _log;
    private LiteNetPeer?[] _peers = new LiteNetPeer?[256];
    private long _lastTickMs;
    // Seats of rooms the front expects to be opened here and that are not open yet: expected in
    // the current hello-timeout window, and in the one before (older ones are not coming).
    private int _expectedRecent, _expectedEarlier;
    private int _openSeatsTotal;
    private long _roomsOpened;
    private volatile bool _refusing;

    public Shard(int index, RoomServerOptions options, Action<string> log)
    {
        Index = index;
        _options = options;
        _log = log;
        _host = new RoomHost(this, line => _log($"shard {index}: {line}"), $"r{index}-");
        _manager = new LiteNetManager(this, null)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            UpdateTime = Math.Max(1, options.FlushIntervalMs),
            DisconnectTimeout = options.DisconnectTimeoutMs,
            PingInterval = 1000,
            UseNativeSockets = options.NativeSockets,
        };
    }

    public int Index { get; }
    public int Port => _manager.LocalPort;
    public int PeerCount => _manager.ConnectedPeersCount;

    /// <summary>
    /// Players this loop serves or is about to: those it keeps, the free seats of its open rooms
    /// (joiners will take them), and the seats of rooms the front expects here from players still on
    /// their way. Counting those keeps a rush of new players from all being sent to the loop that
    /// looked emptiest a moment ago.
    /// </summary>
    public int Load => _host.StayingPeerCount + Volatile.Read(ref _expectedRecent) + Volatile.Read(ref _expectedEarlier) + Volatile.Read(ref _openSeatsTotal);

    /// <summary>The front has given a player with no free seat to this loop: their room is on its way.</summary>
    public void ExpectRoom() => Interlocked.Add(ref _expectedRecent, _options.SeatsPerNewRoom);

    /// <summary>
    /// Called by the front once per hello timeout: rooms expected more than a whole window ago and
    /// never opened (the player gave up, went offline or found a seat after all) stop counting.
    /// </summary>
    public void AgeExpected() => Interlocked.Exchange(ref _expectedEarlier, Interlocked.Exchange(ref _expectedRecent, 0));

    private void RoomOpened()
    {
        // The room now counts by its player and free seats; it was most likely one of those
        // expected, the longest-awaited first.
        Interlocked.Increment(ref _roomsOpened);
        int seats = _options.SeatsPerNewRoom;
        if (!Take(ref _expectedEarlier, seats)) Take(ref _expectedRecent, seats);

        static bool Take(ref int count, int seats)
        {
            int n;
            while ((n = Volatile.Read(ref count)) > 0)
                if (Interlocked.CompareExchange(ref count, Math.Max(0, n - seats), n) == n) return true;
            return false;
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
        _host.RoomOpened = RoomOpened;
        _host.OpenSeatsChanged = (version, seats) =>
        {
            // Called under the loop's lock: one writer.
            int before = OpenSeats.TryGetValue(version, out var b) ? b : 0;
            OpenSeats[version] = seats;
            Interlocked.Add(ref _openSeatsTotal, seats - before);
        };
        if (!_manager.Start(v4, v6, port)) throw new InvalidOperationException($"Cannot listen on {_options.Bind}:{port}.");
    }

    public void SetRedirect(Func<string, int?> choose) => _host.ChooseRedirect = choose;

    /// <summary>Hands the choice of where a new player goes to <paramref name="place"/>, answered through <see cref="CompleteHello"/>.</summary>
    public void SetPlaceLater(Action<int, long, string> place) => _host.PlaceLater = place;

    public void CompleteHello(int peerId, long ticket, string host, int? port)
    {
        lock (_gate) _host.CompleteHello(peerId, ticket, host, port);
        _manager.TriggerUpdate();
    }

    /// <summary>Closing: refuses new connections and tells every player here to carry on elsewhere.</summary>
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

    /// <summary>Counters read under the loop's lock.</summary>
    public (int Rooms, int Players, long In, long Out, long Dropped) Snapshot()
    {
        lock (_gate) return (_host.RoomCount, _host.PlayerCount, _host.MessagesIn, _host.MessagesOut, _host.PeersDropped);
    }

    private static long NowMs => Environment.TickCount64;

    private void TickIfDue()
    {
        var now = NowMs;
        if (now - _lastTickMs < 1000) return;
        _lastTickMs = now;
        _host.Tick(now);
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        if (_refusing || _manager.ConnectedPeersCount >= _options.MaxPeersPerShard) { request.Reject(); return; }
        request.Accept();
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        lock (_gate)
        {
            if (peer.Id >= _peers.Length) Array.Resize(ref _peers, Math.Max(_peers.Length * 2, peer.Id + 1));
            _peers[peer.Id] = peer;
            _host.Connected(peer.Id, NowMs);
        }
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        lock (_gate)
        {
            if (peer.Id < _peers.Length && _peers[peer.Id] == peer)
            {
                _peers[peer.Id] = null;
                _host.Disconnected(peer.Id);
            }
        }
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        lock (_gate)
        {
            if (peer.Id >= _peers.Length || _peers[peer.Id] != peer) return;
            _host.Received(peer.Id, reader.GetRemainingBytesSpan(), NowMs);
            TickIfDue();
        }
        // Relayed messages leave now rather than at the next flush tick.
        if (_options.FlushOnReceive) _manager.TriggerUpdate();
    }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
        lock (_gate) TickIfDue();
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }

    void IRoomTransport.Send(int peerId, ReadOnlySpan<byte> message, NetDelivery delivery)
    {
        if ((uint)peerId < (uint)_peers.Length && _peers[peerId] is { } p)
            p.Send(message, delivery.ToDeliveryMethod());
    }

    void IRoomTransport.Drop(int peerId, string reason)
    {
        if ((uint)peerId < (uint)_peers.Length && _peers[peerId] is { } p)
        {
            _peers[peerId] = null;
            _manager.DisconnectPeer(p);
        }
    }

    public void Dispose() => _manager.Stop();
}
