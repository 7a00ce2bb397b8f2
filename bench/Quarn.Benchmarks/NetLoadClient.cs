using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Quarn.Net;

namespace Quarn.Benchmarks;

/// <summary>
/// A load-client process of the relay benchmark: many simulated players, each on its own
/// LiteNetLib manager (its own socket and connection) in manual mode, so no player has a thread
/// of its own; a few worker threads drive them all. On Linux a worker sleeps until one of its
/// players' sockets has a datagram and polls just that player (<see cref="NetSocketReadiness"/>);
/// elsewhere it polls every player about every millisecond.
/// A player joins its room like the game does (hello, redirect to a shard, random join or
/// create), instantiates one car, then sends its state 10 times a second and flushes 20 times a
/// second. Receivers time each relayed state against the sender's stamp (one machine, one clock).
/// Talks to the orchestrator on stdin/stdout: "ready", then "start"/"stop" measure, "quit".
/// </summary>
internal static class NetLoadClient
{
    public const int PlayersPerRoom = 7;

    public static int Run(string[] args)
    {
        var a = NetBenchArgs.Parse(args);
        // The bare relay may run several loops (ports); its rooms are dealt out over them.
        var ports = a.Str("port").Split(',').Select(int.Parse).ToArray();
        int firstRoom = a.Int("first-room"), rooms = a.Int("rooms"), threads = Math.Max(1, a.Int("threads", 2)), pollMs = a.Int("poll-ms", 1);
        bool bare = a.Str("mode", "ours") == "bare";
        bool wholeRooms = a.Has("whole-rooms");
        // Offered more players than the server takes, some are told "server full": they are settled too.
        bool allowRefused = a.Has("allow-refused");
        long t0 = a.Long("t0");
        var stats = new LoadStats();
        var workers = Enumerable.Range(0, threads).Select(w => new LoadWorker(w, stats, pollMs)).ToArray();
        var players = new LoadPlayer[rooms * PlayersPerRoom];
        for (int i = 0; i < players.Length; i++)
        {
            int room = firstRoom + i / PlayersPerRoom;
            // The bare relay's loops (and separate servers) each take whole rooms; a cluster's fronts
            // take every player in turn, so that a room's players say hello at different servers.
            int front = bare || wholeRooms ? room % ports.Length : (room + i % PlayersPerRoom) % ports.Length;
            players[i] = new LoadPlayer(room, i % PlayersPerRoom, ports[front], bare, t0);
            workers[i % threads].Add(players[i]);
        }

        // Members of a room join one after the other (the room exists before the second looks for it).
        for (int i = 0; i < players.Length; i += PlayersPerRoom) players[i].Worker!.Begin(players[i]);
        foreach (var w in workers) w.Start();

        var sw = Stopwatch.StartNew();
        while (players.Any(p => !p.InRoom && !(allowRefused && p.Refused)))
        {
            if (sw.Elapsed.TotalSeconds > 90)
            {
                Console.WriteLine($"failed {players.Count(p => !p.InRoom)} players never got a seat ({players.Count(p => p.Refused)} were refused)");
                foreach (var w in workers) w.Stop();
                return 1;
            }
            for (int i = 0; i < players.Length; i++)
                if ((players[i].InRoom || players[i].Refused) && players[i].Member < PlayersPerRoom - 1 && !players[i + 1].Begun) players[i + 1].Worker!.Begin(players[i + 1]);
            Thread.Sleep(5);
        }
        Console.WriteLine("ready");
        string? line;
        while ((line = Console.ReadLine()) is not null)
        {
            if (line == "start") stats.Start();
            else if (line == "stop") { stats.Stop(); Console.WriteLine("result " + stats.Format(players)); }
            else if (line == "quit") break;
        }
        foreach (var w in workers) w.Stop();
        return 0;
    }
}

/// <summary>One thread of a load process and the players it drives.</summary>
internal sealed class LoadWorker
{
    private readonly List<LoadPlayer> _players = new();
    private readonly LoadStats _stats;
    private readonly int _pollMs;
    private readonly NetSocketReadiness? _readiness;
    private readonly Thread _thread;
    private volatile bool _running = true;

    public LoadWorker(int index, LoadStats stats, int pollMs)
    {
        _stats = stats;
        _pollMs = Math.Max(1, pollMs);
        if (NetSocketReadiness.IsSupported) _readiness = new NetSocketReadiness(256);
        _thread = new Thread(Loop) { IsBackground = true, Name = $"load-{index}" };
    }

    public void Add(LoadPlayer p)
    {
        p.Worker = this;
        p.Slot = _players.Count;
        _players.Add(p);
    }

    /// <summary>Starts a player's manager (from the process's main thread) and watches its socket.</summary>
    public void Begin(LoadPlayer p)
    {
        p.Begin();
        _readiness?.Watch(p.Socket, p.Slot);
    }

    public void Start() => _thread.Start();

    public void Stop()
    {
        _running = false;
        _thread.Join(5000);
        _readiness?.Dispose();
    }

    private void Loop()
    {
        var players = _players.ToArray();
        Span<int> ready = stackalloc int[256];
        var tickEvery = Stopwatch.Frequency / 1000 * _pollMs;
        long nextTick = 0;
        while (_running)
        {
            if (_readiness is not null)
            {
                // Datagrams are read the moment they arrive; timers run about every millisecond.
                int n = _readiness.Wait(ready, _pollMs);
                for (int i = 0; i < n; i++) players[ready[i]].Receive(_stats);
            }
            var now = Stopwatch.GetTimestamp();
            if (now < nextTick) continue;
            nextTick = now + tickEvery;
            foreach (var p in players)
            {
                if (_readiness is null) p.Receive(_stats);
                p.Tick(_stats);
            }
            if (_readiness is null)
            {
                // A round that takes longer than the poll period goes straight on.
                var rest = (nextTick - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;
                if (rest > 0) Thread.Sleep((int)Math.Ceiling(rest));
            }
        }
        foreach (var p in players) p.Stop();
    }
}

/// <summary>A player's LiteNetLib manager, with its socket in view for the readiness set.</summary>
internal sealed class LoadManager(ILiteNetEventListener listener) : LiteNetManager(listener, null)
{
    public Socket Socket => _udpSocketv4 ?? throw new InvalidOperationException("the manager is not started");
}

/// <summary>Counts and latency histogram of one load process (10 µs buckets up to 200 ms).</summary>
internal sealed class LoadStats
{
    public const int BucketUs = 10;
    public const int BucketUsCount = 20_001;
    public readonly long[] Buckets = new long[BucketUsCount];
    public volatile bool Measuring;
    public long Received, Sent;

    public void Start()
    {
        lock (this) { Array.Clear(Buckets); Received = 0; Sent = 0; }
        Measuring = true;
    }

    public void Stop() => Measuring = false;

    public void Record(long latencyUs)
    {
        var b = (int)Math.Clamp(latencyUs / BucketUs, 0, Buckets.Length - 1);
        lock (this) { Buckets[b]++; Received++; }
    }

    public void CountSent() { lock (this) Sent++; }

    public string Format(IEnumerable<LoadPlayer> players)
    {
        long lost = 0;
        foreach (var p in players) lost += p.TakeLost();
        lock (this)
        {
            var hist = string.Join(",", Buckets.Select((c, i) => (c, i)).Where(x => x.c > 0).Select(x => $"{x.i}:{x.c}"));
            var told = players.Where(p => p.Refused).Select(p => p.RefusedAfterMs).OrderBy(x => x).ToList();
            var p50 = told.Count > 0 ? told[told.Count / 2] : 0;
            var max = told.Count > 0 ? told[^1] : 0;
            return FormattableString.Invariant($"{Sent} {Received} {lost} {hist} {told.Count} {p50:F2} {max:F2}");
        }
    }
}

/// <summary>One simulated player.</summary>
internal sealed class LoadPlayer : ILiteNetEventListener
{
    private readonly int _room, _port;
    private readonly bool _bare;
    private readonly long _t0;
    private readonly LoadManager _manager;
    private readonly NetWriter _w = new(128);
    private LiteNetPeer? _peer;
    private LoadStats? _stats;
    private int _actor, _seq;
    private long _lastUpdateTicks, _nextFlushTicks, _nextStateTicks;
    private readonly Dictionary<int, (int First, int Last, long Count)> _seen = new();
    private readonly object _seenGate = new();

    public LoadPlayer(int room, int member, int port, bool bare, long t0)
    {
        _room = room;
        Member = member;
        _port = port;
        _bare = bare;
        _t0 = t0;
        // One IPv4 loopback socket per player: an IPv6 one beside it would double every poll.
        _manager = new LoadManager(this) { AutoRecycle = true, DisconnectTimeout = 10_000, UpdateTime = 50, IPv6Enabled = false };
    }

    public int Member { get; }
    public LoadWorker? Worker { get; set; }
    /// <summary>The player's place in its worker (its token in the readiness set).</summary>
    public int Slot { get; set; }
    public Socket Socket => _manager.Socket;
    public volatile bool Begun;
    public volatile bool InRoom;
    /// <summary>The server refused the player (server full); <see cref="RefusedAfterMs"/> after it asked.</summary>
    public volatile bool Refused;
    public double RefusedAfterMs;
    private long _begunTicks;

    public void Begin()
    {
        // Each player has a loopback address of its own, as players on the internet do: the
        // server admits only so many connections per address and second.
        _manager.StartInManualMode(LoopbackAddress(_room * 8 + Member + 1), IPAddress.IPv6Loopback, 0);
        _begunTicks = Stopwatch.GetTimestamp();
        Connect(_port, mayRedirect: true);
        Begun = true;
    }

    /// <summary>The <paramref name="n"/>-th address of 127.0.0.0/8 past 127.1.0.0.</summary>
    public static IPAddress LoopbackAddress(int n) => new(new byte[] { 127, (byte)(1 + n / 65536), (byte)(n / 256 % 256), (byte)(n % 256) });

    private void Connect(int port, bool mayRedirect)
    {
        var ep = new IPEndPoint(IPAddress.Loopback, port);
        if (_bare)
        {
            // The bare relay groups peers by a room number in the connect data.
            Span<byte> room = stackalloc byte[4];
            BitConverter.TryWriteBytes(room, _room);
            _peer = _manager.Connect(ep, room);
        }
        else
        {
            new HelloMessage(NetLimits.ProtocolVersion, $"bench-{_room}", $"p{_room}.{Member}", mayRedirect, 0).Write(_w);
            _peer = _manager.Connect(ep, _w.Span);
        }
    }

    private static long Ticks => Stopwatch.GetTimestamp();
    private static long Ms(long ms) => ms * Stopwatch.Frequency / 1000;

    /// <summary>Reads what has arrived (in manual mode LiteNetLib hands every event over inside this call).</summary>
    public void Receive(LoadStats stats)
    {
        if (!Begun) return;
        _stats = stats;
        _manager.PollEvents();
    }

    /// <summary>Sends the state when due and flushes, on the game client's timing.</summary>
    public void Tick(LoadStats stats)
    {
        if (!Begun) return;
        _stats = stats;
        var now = Ticks;
        if (InRoom && now >= _nextStateTicks)
        {
            _nextStateTicks = Math.Max(_nextStateTicks + Ms(100), now);
            SendState(now);
            _nextFlushTicks = 0; // a state leaves with the flush that follows it
        }
        // Joining goes quicker with frequent updates; then the flush runs at 20 per second.
        if (now >= _nextFlushTicks || !InRoom)
        {
            _nextFlushTicks = Math.Max(_nextFlushTicks + Ms(50), now);
            var elapsed = _lastUpdateTicks == 0 ? 1f : (float)((now - _lastUpdateTicks) * 1000.0 / Stopwatch.Frequency);
            _lastUpdateTicks = now;
            _manager.ManualUpdate(elapsed);
        }
    }

    private int MicrosSinceStart(long now) => (int)((now - _t0) * 1_000_000 / Stopwatch.Frequency);

    private void SendState(long now)
    {
        if (_peer is null) return;
        _seq++;
        var state = new ObjectState(_actor * NetLimits.ViewIdsPerActor + 1, new Vector3(_seq, 0, 0), Quaternion.Identity, Vector3.Zero);
        if (_bare)
        {
            // The bare relay passes bytes on as they come: the time, a count, the state.
            _w.Reset();
            _w.I32(MicrosSinceStart(now));
            _w.U8(1);
            state.Write(_w);
        }
        else
        {
            int at = StateMessage.Begin(_w, 0, MicrosSinceStart(now));
            state.Write(_w);
            StateMessage.Finish(_w, at, 1);
        }
        _peer.Send(_w.Span, StateMessage.Delivery.ToDeliveryMethod());
        if (_stats!.Measuring) _stats.CountSent();
    }

    public long TakeLost()
    {
        lock (_seenGate)
        {
            long lost = 0;
            foreach (var (_, s) in _seen) lost += (s.Last - s.First + 1) - s.Count;
            _seen.Clear();
            return lost;
        }
    }

    public void Stop() => _manager.Stop();

    private void Send<T>(in T message) where T : struct, INetMessage<T>
    {
        _peer?.Send(_w.Encode(message).Span, T.Delivery.ToDeliveryMethod());
        _manager.ManualUpdate(0);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        if (_bare) { _actor = Member + 1; InRoom = true; }
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        var now = Ticks;
        if (_bare) { OnStateBody(data, now); return; }
        var r = new NetReader(data);
        switch ((NetOp)r.U8())
        {
            case NetOp.Welcome:
                if (Member == 0) Send(new CreateRoomMessage("", 7, true, false));
                else Send(new JoinRandomMessage());
                break;
            case NetOp.JoinRandomFailed:
                Send(new CreateRoomMessage("", 7, true, false));
                break;
            case NetOp.JoinedRoom:
                _actor = NetMessage.Decode<JoinedRoomMessage>(ref r).Actor;
                Send(new InstantiateMessage(0, _actor * NetLimits.ViewIdsPerActor + 1, "IO_E36", Vector3.Zero, Quaternion.Identity, 0, []));
                InRoom = true;
                break;
            case NetOp.State:
                OnStateBody(data[StateMessage.TimeOffset..], now);
                break;
        }
    }

    private void OnStateBody(ReadOnlySpan<byte> body, long now)
    {
        var r = new NetReader(body);
        int sentUs = r.I32();
        r.U8();
        int view = r.I32();
        int seq = (int)r.F32();
        var stats = _stats;
        if (stats is null || !stats.Measuring) return;
        stats.Record(MicrosSinceStart(now) - sentUs);
        lock (_seenGate)
        {
            if (_seen.TryGetValue(view, out var s)) _seen[view] = (s.First, Math.Max(s.Last, seq), s.Count + 1);
            else _seen[view] = (seq, seq, 1);
        }
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        var refusal = disconnectInfo.AdditionalData is { AvailableBytes: > 0 } d ? RefusalMessage.Read(d.GetRemainingBytesSpan()) : null;
        // A redirect to another server names its host: all of them are on loopback here.
        if (refusal is { Reason: RefusalReason.Redirect, Port: var port }) { Connect(port, mayRedirect: false); return; }
        if (refusal is not null && !InRoom)
        {
            RefusedAfterMs = (Stopwatch.GetTimestamp() - _begunTicks) * 1000.0 / Stopwatch.Frequency;
            Refused = true;
            return;
        }
        if (peer == _peer && InRoom) Console.Error.WriteLine($"player {_room}.{Member} lost its connection: {disconnectInfo.Reason}");
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}
