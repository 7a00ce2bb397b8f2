using System.Net;
using System.Net.Sockets;

namespace Quarn.Net.Tests;

/// <summary>
/// A loopback relay in front of a server port that delivers a client's first datagram (its
/// connection request) a second time once the server has answered the first: the request a
/// client sends again when the answer is slow to come. Keeps what the server sent back.
/// </summary>
internal sealed class RepeatingRelay : IDisposable
{
    private readonly UdpClient _clientSide = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient _serverSide = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint _server;
    private readonly List<byte[]> _answers = new();
    private readonly ManualResetEventSlim _answered = new();
    private readonly Thread _up, _down;
    private IPEndPoint? _client;

    public RepeatingRelay(int serverPort)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _up = new Thread(Up) { IsBackground = true };
        _down = new Thread(Down) { IsBackground = true };
        _up.Start();
        _down.Start();
    }

    public int Port => ((IPEndPoint)_clientSide.Client.LocalEndPoint!).Port;

    /// <summary>The server's datagrams to the client, in order.</summary>
    public byte[][] Answers
    {
        get { lock (_answers) return _answers.ToArray(); }
    }

    private void Up()
    {
        try
        {
            var from = new IPEndPoint(IPAddress.Any, 0);
            var first = _clientSide.Receive(ref from);
            _client = from;
            _serverSide.Send(first, first.Length, _server);
            if (_answered.Wait(TimeSpan.FromSeconds(10))) _serverSide.Send(first, first.Length, _server);
            while (true)
            {
                var d = _clientSide.Receive(ref from);
                _serverSide.Send(d, d.Length, _server);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    private void Down()
    {
        try
        {
            var from = new IPEndPoint(IPAddress.Any, 0);
            while (true)
            {
                var d = _serverSide.Receive(ref from);
                lock (_answers) _answers.Add(d);
                _answered.Set();
                if (_client is { } c) _clientSide.Send(d, d.Length, c);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _clientSide.Dispose();
        _serverSide.Dispose();
        _up.Join();
        _down.Join();
        _answered.Dispose();
    }
}
