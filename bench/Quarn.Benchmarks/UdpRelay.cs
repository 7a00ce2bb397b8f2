/*
 * Forwards datagrams both ways over loopback, with one background thread per direction. FromClient
 * reads _front, remembers the sender in _client and sends on through _back, so the server answers
 * to _back; FromServer returns those answers through _front to the remembered client and counts
 * them. Dispose ends both loops.
 */
using System.Net;
using System.Net.Sockets;

namespace Quarn.Benchmarks;

/// <summary>
/// A loopback relay between one client and a server that counts what the server sends the
/// client: the client talks to <see cref="Port"/> as if it were the server.
/// </summary>
internal sealed class UdpRelay : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private volatile IPEndPoint? _client;
    private volatile bool _stopped;
    private long _bytesToClient, _datagramsToClient;

    public UdpRelay(int serverPort)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        // Port 0 lets the system pick a free port; both sockets are bound before the threads start
        // receiving on them.
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        new Thread(FromClient) { IsBackground = true, Name = "relay to server" }.Start();
        new Thread(FromServer) { IsBackground = true, Name = "relay to client" }.Start();
    }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;
    public long BytesToClient => Interlocked.Read(ref _bytesToClient);
    public long DatagramsToClient => Interlocked.Read(ref _datagramsToClient);

    private void FromClient()
    {
        // Larger than the biggest IPv4 UDP payload (65507 bytes), so no datagram is cut.
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopped)
        {
            try
            {
                int n = _front.ReceiveFrom(buffer, ref from);
                _client = (IPEndPoint)from;
                _back.SendTo(buffer.AsSpan(0, n), SocketFlags.None, _server);
            }
            catch (SocketException) when (!_stopped) { }
            catch (Exception) when (_stopped) { return; }
        }
    }

    private void FromServer()
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopped)
        {
            try
            {
                int n = _back.ReceiveFrom(buffer, ref from);
                // Until the client has sent something there is no address to forward to, so the
                // datagram is dropped uncounted.
                if (_client is not { } client) continue;
                // Counts payload bytes without headers, before the send, so a failed send still
                // counts.
                Interlocked.Add(ref _bytesToClient, n);
                Interlocked.Increment(ref _datagramsToClient);
                _front.SendTo(buffer.AsSpan(0, n), SocketFlags.None, client);
            }
            catch (SocketException) when (!_stopped) { }
            catch (Exception) when (_stopped) { return; }
        }
    }

    public void Dispose()
    {
        // Set before closing: a receive broken off by the close throws, and the catch filters read
        // this flag to end the loop instead of carrying on.
        _stopped = true;
        _front.Dispose();
        _back.Dispose();
    }
}
