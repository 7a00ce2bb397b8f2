using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Quarn.Net;

/// <summary>Events of a link, delivered by <see cref="IClientLink.Poll"/> on the app's frame.</summary>
internal interface IClientLinkHandler
{
    void OnLinkMessage(ReadOnlySpan<byte> message);
    /// <summary>The server sent this client on to another of its ports, or to another server (host "" for the same one); the link is closed.</summary>
    void OnLinkRedirected(string host, int port);
    void OnLinkClosed(DisconnectCause cause, bool wasConnected);
}

/// <summary>How the client reaches the room logic: a socket to the server, or the room logic in-process.</summary>
internal interface IClientLink : IDisposable
{
    /// <summary>Keeps a message until the next <see cref="Flush"/>.</summary>
    void Send(ReadOnlySpan<byte> message, NetDelivery delivery);
    /// <summary>Hands every kept message to the wire.</summary>
    void Flush();
    void Poll(IClientLinkHandler handler);
    int RoundTripMs { get; }
    /// <summary>Says goodbye; <see cref="IClientLinkHandler.OnLinkClosed"/> follows on a later poll.</summary>
    void Close();
}

/// <summary>Messages kept between flushes, in one growing buffer.</summary>
internal sealed class OutgoingQueue
{
    private byte[] _data = new byte[1024];
    private int _length;
    private readonly List<(int Offset, int Length, NetDelivery Delivery)> _items = new();

    public int Count => _items.Count;

    public void Add(ReadOnlySpan<byte> message, NetDelivery delivery)
    {
        if (_length + message.Length > _data.Length) Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + message.Length));
        message.CopyTo(_data.AsSpan(_length));
        _items.Add((_length, message.Length, delivery));
        _length += message.Length;
    }

    public ReadOnlySpan<byte> Message(int i)
    {
        var (offset, length, _) = _items[i];
        return _data.AsSpan(offset, length);
    }

    public NetDelivery Delivery(int i) => _items[i].Delivery;

    public void Clear() { _items.Clear(); _length = 0; }
}

/// <summary>The online link: one LiteNetLib manager with its own thread; events wait for <see cref="Poll"/>.</summary>
internal sealed class LiteNetLink : IClientLink, ILiteNetEventListener
{
    private readonly LiteNetManager _manager;
    private readonly OutgoingQueue _out = new();
    private LiteNetPeer? _peer;
    private IClientLinkHandler? _handler;
    private bool _connected, _closed, _closing;
    private DisconnectCause? _startFailure;

    /// <param name="hello">the client's hello, sent with the connection request</param>
    public LiteNetLink(NetSettings settings, string host, int port, ReadOnlySpan<byte> hello)
    {
        Host = host;
        Port = port;
        _manager = new LiteNetManager(this, null)
        {
            DisconnectTimeout = Math.Max(500, settings.DisconnectTimeoutMs),
            ReconnectDelay = 500,
            MaxConnectAttempts = Math.Max(1, settings.ConnectTimeoutMs / 500),
            DisconnectOnUnreachable = true,
            AutoRecycle = true,
            UpdateTime = 15,
            PingInterval = 500,
        };
        try
        {
            if (!IPAddress.TryParse(host, out var address))
            {
                var found = Dns.GetHostAddresses(host);
                address = found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.FirstOrDefault();
            }
            if (address is null) { _startFailure = DisconnectCause.UnknownHost; return; }
            // A server on this machine is reached from a loopback socket; others from any interface.
            bool local = IPAddress.IsLoopback(address);
            _manager.IPv6Enabled = address.AddressFamily == AddressFamily.InterNetworkV6;
            if (!_manager.Start(local ? IPAddress.Loopback : IPAddress.Any, local ? IPAddress.IPv6Loopback : IPAddress.IPv6Any, 0))
            {
                _startFailure = DisconnectCause.Exception;
                return;
            }
            _peer = _manager.Connect(new IPEndPoint(address, port), hello);
            if (_peer is null) _startFailure = DisconnectCause.Exception;
        }
        catch (SocketException) { _startFailure = DisconnectCause.UnknownHost; }
        catch (ArgumentException) { _startFailure = DisconnectCause.UnknownHost; }
    }

    /// <summary>The server address and port this link goes to.</summary>
    public string Host { get; }
    public int Port { get; }

    public int RoundTripMs => _peer is { ConnectionState: ConnectionState.Connected } p ? p.RoundTripTime : 0;

    /// <summary>Stops the socket without a goodbye, as a network failure would, and reports the link lost.</summary>
    internal void Sever()
    {
        _manager.Stop(false);
        _severed = true;
    }

    private bool _severed;

    public void Send(ReadOnlySpan<byte> message, NetDelivery delivery)
    {
        if (_connected && !_closing) _out.Add(message, delivery);
    }

    public void Flush()
    {
        if (_peer is null || !_connected || _out.Count == 0) return;
        for (int i = 0; i < _out.Count; i++) _peer.Send(_out.Message(i), _out.Delivery(i).ToDeliveryMethod());
        _out.Clear();
        _manager.TriggerUpdate();
    }

    public void Poll(IClientLinkHandler handler)
    {
        if (_closed) return;
        if (_startFailure is { } f)
        {
            _closed = true;
            handler.OnLinkClosed(f, false);
            return;
        }
        if (_severed)
        {
            _closed = true;
            handler.OnLinkClosed(DisconnectCause.Timeout, _connected);
            return;
        }
        _handler = handler;
        try { _manager.PollEvents(); }
        finally { _handler = null; }
    }

    public void Close()
    {
        if (_closing) return;
        _closing = true;
        if (_peer is not null && _connected) { Flush(); _peer.Disconnect(); }
        else { _manager.Stop(); _closed = true; }
    }

    public void Dispose()
    {
        _closed = true;
        _manager.Stop();
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) => _connected = true;

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (_closed) return;
        var was = _connected;
        _connected = false;
        _closed = true;
        // The server says why it refused or dropped this client, or where to go instead.
        var refusal = info.AdditionalData is { AvailableBytes: > 0 } data ? RefusalMessage.Read(data.GetRemainingBytesSpan()) : null;
        if (refusal is { Reason: RefusalReason.Redirect, Port: var port, Host: var host }) { _handler?.OnLinkRedirected(host, port); return; }
        var cause = refusal?.Cause ?? info.Reason switch
        {
            DisconnectReason.ConnectionFailed => DisconnectCause.ConnectionFailed,
            DisconnectReason.Timeout => was ? DisconnectCause.Timeout : DisconnectCause.ConnectionFailed,
            DisconnectReason.HostUnreachable => DisconnectCause.HostUnreachable,
            DisconnectReason.NetworkUnreachable => DisconnectCause.NetworkUnreachable,
            DisconnectReason.UnknownHost => DisconnectCause.UnknownHost,
            DisconnectReason.RemoteConnectionClose => DisconnectCause.DisconnectedByServer,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectedByClient,
            DisconnectReason.ConnectionRejected or DisconnectReason.InvalidProtocol => DisconnectCause.Rejected,
            _ => DisconnectCause.Exception,
        };
        _handler?.OnLinkClosed(cause, was);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (!_closing) _handler?.OnLinkMessage(reader.GetRemainingBytesSpan());
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}

/// <summary>
/// Offline mode's link: the very room logic of the server, in-process, with no socket. Messages
/// still go through the codec both ways, so offline play cannot drift from online play.
/// </summary>
internal sealed class LoopbackLink : IClientLink, IRoomTransport
{
    private const int LocalPeer = 1;
    private readonly RoomHost _host;
    private readonly OutgoingQueue _out = new();
    private OutgoingQueue _in = new();
    private OutgoingQueue _delivering = new();
    private readonly Func<long> _nowMs;
    private bool _closing, _closed;

    /// <param name="hello">the client's hello, read by the room logic as the server reads it</param>
    public LoopbackLink(Func<long> nowMs, ReadOnlySpan<byte> hello)
    {
        _nowMs = nowMs;
        // The one local player is trusted and its frame clock stands still within a frame, so
        // the message budget that guards the server does not apply here.
        _host = new RoomHost(this, roomNamePrefix: "offline-", limitRate: false);
        _host.Admit(LocalPeer, HelloMessage.Read(hello), nowMs());
    }

    public int RoundTripMs => 0;

    public void Send(ReadOnlySpan<byte> message, NetDelivery delivery)
    {
        if (!_closing) _out.Add(message, delivery);
    }

    public void Flush()
    {
        for (int i = 0; i < _out.Count; i++) _host.Received(LocalPeer, _out.Message(i), _nowMs());
        _out.Clear();
    }

    public void Poll(IClientLinkHandler handler)
    {
        if (_closed) return;
        if (_closing)
        {
            _closed = true;
            _host.Disconnected(LocalPeer, lost: false, _nowMs());
            handler.OnLinkClosed(DisconnectCause.DisconnectedByClient, true);
            return;
        }
        // Messages the handler's own sends produce land in the other queue and arrive on the next
        // poll, as they would online. A batch a handler threw on is kept whole and goes first.
        if (_delivering.Count == 0) (_in, _delivering) = (_delivering, _in);
        else
        {
            for (int i = 0; i < _in.Count; i++) _delivering.Add(_in.Message(i), _in.Delivery(i));
            _in.Clear();
        }
        for (int i = 0; i < _delivering.Count; i++) handler.OnLinkMessage(_delivering.Message(i));
        _delivering.Clear();
    }

    public void Close() { Flush(); _closing = true; }
    public void Dispose() { _closed = true; }

    void IRoomTransport.Send(int peerId, ReadOnlySpan<byte> message, NetDelivery delivery) => _in.Add(message, delivery);
    void IRoomTransport.Drop(int peerId, RefusalReason? reason) => _closing = true;
}
