using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Quarn.Benchmarks;

/// <summary>
/// The yardstick of the relay benchmark: plain LiteNetLib with the same settings as a room
/// server shard, relaying every packet to the other peers of its group and nothing else (no
/// protocol, no checks, no rooms).
/// </summary>
internal sealed class NetBareRelay : ILiteNetEventListener
{
    private readonly LiteNetManager _manager;
    private readonly Dictionary<int, List<LiteNetPeer>> _groups = new();
    private readonly object _gate = new();
    public long In, Out;

    public NetBareRelay(bool nativeSockets) => _manager = new LiteNetManager(this, null)
        { UnsyncedEvents = true, AutoRecycle = true, UpdateTime = 1, DisconnectTimeout = 10_000, UseNativeSockets = nativeSockets, IPv6Enabled = false };

    public int Start(int port)
    {
        _manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port);
        return _manager.LocalPort;
    }

    public int Peers => _manager.ConnectedPeersCount;

    public void Stop() => _manager.Stop();

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        var data = request.Data;
        if (data.AvailableBytes < 4) { request.Reject(); return; }
        int group = data.GetInt();
        var peer = request.Accept();
        lock (_gate)
        {
            if (!_groups.TryGetValue(group, out var list)) _groups[group] = list = new List<LiteNetPeer>();
            list.Add(peer);
            peer.Tag = list;
        }
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        lock (_gate)
        {
            In++;
            foreach (var other in (List<LiteNetPeer>)peer.Tag)
                if (other != peer) { other.Send(data, deliveryMethod); Out++; }
        }
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        lock (_gate) (peer.Tag as List<LiteNetPeer>)?.Remove(peer);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) { }
    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}
