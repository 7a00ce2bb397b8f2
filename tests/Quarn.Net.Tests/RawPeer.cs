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
    public List<byte[]> Received { get; } = new();

    private RawPeer(int port, ReadOnlySpan<byte> hello)
    {
        _manager = new LiteNetManager(this, null) { UnsyncedEvents = true, DisconnectTimeout = 5000 };
        _manager.Start();
        Peer = _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), hello)!;
        var until = DateTime.UtcNow.AddSeconds(3);
        while (Peer.ConnectionState != ConnectionState.Connected && DateTime.UtcNow < until) Thread.Sleep(2);
        Assert.Equal(ConnectionState.Connected, Peer.ConnectionState);
    }

    /// <summary>Connects with a hello of <paramref name="version"/> in the request, as the game does (without redirects).</summary>
    public static RawPeer Connect(int port, string version = "test_v1", string nick = "raw")
    {
        var w = new NetWriter();
        new HelloMessage(NetLimits.ProtocolVersion, version, nick, false, 0).Write(w);
        return new RawPeer(port, w.Span);
    }

    public void Send(Action<NetWriter> build, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        build(_w.Reset());
        SendRaw(_w.Span, method);
    }

    public void SendRaw(ReadOnlySpan<byte> bytes, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (!Disconnected) Peer.Send(bytes, method);
    }

    /// <summary>Stops the socket without a goodbye, as a crashed game would.</summary>
    public void Kill() => _manager.Stop(false);

    public void Dispose() => _manager.Stop();

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => Disconnected = true;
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
