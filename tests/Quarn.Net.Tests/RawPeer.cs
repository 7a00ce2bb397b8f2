using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Quarn.Net;

namespace Quarn.Net.Tests;

/// <summary>A bare peer that speaks (or breaks) the wire protocol by hand.</summary>
internal sealed class RawPeer : ILiteNetEventListener, IDisposable
{
    private readonly LiteNetManager _manager;
    private readonly NetWriter _w = new();
    public LiteNetPeer Peer { get; }
    public bool Disconnected { get; private set; }
    /// <summary>What the server said when it refused or dropped this peer (null: nothing).</summary>
    public RefusalMessage? Refusal { get; private set; }
    public List<byte[]> Received { get; } = new();

    private RawPeer(int port, ReadOnlySpan<byte> hello, IPAddress from)
    {
        _manager = new LiteNetManager(this, null) { UnsyncedEvents = true, DisconnectTimeout = 5000, MaxConnectAttempts = 3, ReconnectDelay = 300 };
        _manager.Start(from, IPAddress.IPv6Loopback, 0);
        Peer = _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), hello)!;
        var until = DateTime.UtcNow.AddSeconds(3);
        while (Peer.ConnectionState != ConnectionState.Connected && !Disconnected && DateTime.UtcNow < until) Thread.Sleep(2);
    }

    public bool Connected => Peer.ConnectionState == ConnectionState.Connected;

    /// <summary>Connects with a hello of <paramref name="version"/> in the request, as the game does (without redirects).</summary>
    public static RawPeer Connect(int port, string version = "test_v1", string nick = "raw")
    {
        var p = Attempt(port, Hello(version, nick), IPAddress.Loopback);
        Assert.True(p.Connected, $"connected, not refused with {p.Refusal}");
        return p;
    }

    public static byte[] Hello(string version = "test_v1", string nick = "raw", ushort protocol = NetLimits.ProtocolVersion)
    {
        var w = new NetWriter();
        new HelloMessage(protocol, version, nick, false, 0).Write(w);
        return w.ToArray();
    }

    /// <summary>A connection attempt with <paramref name="request"/> as its data, from a loopback address of choice; connected or refused, or given up after a few seconds.</summary>
    public static RawPeer Attempt(int port, ReadOnlySpan<byte> request, IPAddress from) => new(port, request, from);

    public void Send(Action<NetWriter> build, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        build(_w.Reset());
        SendRaw(_w.Span, method);
    }

    /// <summary>Messages received so far that start with <paramref name="op"/>.</summary>
    public int Count(NetOp op)
    {
        lock (Received) return Received.Count(m => m.Length > 0 && m[0] == (byte)op);
    }

    public void SendRaw(ReadOnlySpan<byte> bytes, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (!Disconnected) Peer.Send(bytes, method);
    }

    /// <summary>Stops the socket without a goodbye, as a crashed game would.</summary>
    public void Kill() => _manager.Stop(false);

    public void Dispose() => _manager.Stop();

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (disconnectInfo.AdditionalData is { AvailableBytes: > 0 } d) Refusal = RefusalMessage.Read(d.GetRemainingBytesSpan());
        Disconnected = true;
    }
    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        lock (Received) Received.Add(reader.GetRemainingBytes());
    }
    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) { }
    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}
