using Quarn.Engine;
namespace Quarn.Net;

/// <summary>The connection state the game reads (and shows): the numbers are part of the game's contract.</summary>
public enum ClientState
{
    Disconnected = 0,
    Connecting = 1,
    Connected = 2,
    Disconnecting = 3,
    /// <summary>The client has not yet started to connect.</summary>
    Initialising = 4,
}

/// <summary>Why a connection attempt failed or a connection ended.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>Nothing answered the connection attempt in time.</summary>
    ConnectionFailed,
    /// <summary>The server stopped answering.</summary>
    Timeout,
    HostUnreachable,
    NetworkUnreachable,
    /// <summary>The server address could not be resolved.</summary>
    UnknownHost,
    /// <summary>The server closed the connection (it shut down, or dropped this client).</summary>
    DisconnectedByServer,
    /// <summary>This client asked to disconnect.</summary>
    DisconnectedByClient,
    /// <summary>The server refused the connection (full, or another protocol).</summary>
    Rejected,
    /// <summary>The connection could not be started (socket error).</summary>
    Exception,
    /// <summary>The server speaks another revision of the protocol: this game or the server needs updating.</summary>
    ProtocolMismatch,
    /// <summary>The server has as many players as it can serve well; try again later.</summary>
    ServerFull,
    /// <summary>Too many connection attempts came from this address; the server asks to wait a little.</summary>
    RateLimited,
    /// <summary>The server dropped this client for sending more than it allows.</summary>
    Flooding,
    /// <summary>The server dropped this client for a message that breaks the protocol.</summary>
    ProtocolError,
    /// <summary>The connection was lost and the seat held for this client is gone (it was away too long).</summary>
    SeatGone,
    /// <summary>The server is closing (an update, a restart): connecting again reaches another server of the service.</summary>
    ServerClosing,
}

/// <summary>Options of a room to create.</summary>
public sealed class RoomOptions
{
    /// <summary>Seat count; 0 means the service's maximum.</summary>
    public byte MaxPlayers { get; set; }
    /// <summary>Visible rooms are found by a random join.</summary>
    public bool IsVisible { get; set; } = true;
}

/// <summary>The lobby a room is listed in; the service has one, the default.</summary>
public sealed class TypedLobby
{
    public static readonly TypedLobby Default = new();
}

/// <summary>Where the client connects: a settings object the game keeps per app.</summary>
public sealed class NetSettings
{
    public string ServerAddress { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 5055;
    /// <summary>How long a connection attempt may go unanswered before it fails.</summary>
    public int ConnectTimeoutMs { get; set; } = 3000;
    /// <summary>Silence after which an established connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>How long, after losing the connection in a room, the client tries to take its seat back (the server holds it 20 s); 0: not at all.</summary>
    public double RejoinSeconds { get; set; } = 20;

    /// <summary>
    /// Further servers of the same service, tried in turn when the one before does not answer
    /// (after <see cref="ServerAddress"/>:<see cref="Port"/>).
    /// </summary>
    public IReadOnlyList<ServerEndpoint> FallbackServers { get; set; } = Array.Empty<ServerEndpoint>();

    /// <summary>Every address to try: the main one first, then the fallbacks.</summary>
    public int ServerCount => 1 + FallbackServers.Count;

    public ServerEndpoint Server(int index) =>
        index % ServerCount == 0 ? new ServerEndpoint(ServerAddress, Port) : FallbackServers[index % ServerCount - 1];

    /// <summary>Settings for a list of addresses: the first is the main one, the rest the fallbacks.</summary>
    public static NetSettings For(IReadOnlyList<ServerEndpoint> servers) => new()
    {
        ServerAddress = servers[0].Host,
        Port = servers[0].Port,
        FallbackServers = servers.Skip(1).ToArray(),
    };
}

/// <summary>The room the client is in.</summary>
public sealed class NetRoom
{
    internal NetRoom(string name, int maxPlayers) { Name = name; MaxPlayers = maxPlayers; }
    public string Name { get; }
    public int MaxPlayers { get; }
    public int PlayerCount => Players.Count;
    internal List<NetPlayer> Players { get; } = new();
    internal int MasterActor { get; set; }
}

/// <summary>What a remote-call receiver learns about the call.</summary>
public readonly struct NetMessageInfo
{
    internal NetMessageInfo(NetPlayer? sender, NetView view, double sentTime)
    {
        Sender = sender;
        View = view;
        SentTime = sentTime;
    }

    /// <summary>The player who made the call, as the server stamped it (null only for a local call outside a room).</summary>
    public NetPlayer? Sender { get; }
    public NetView View { get; }
    /// <summary>Receiver's clock (seconds) when the call was handled.</summary>
    public double SentTime { get; }
}

/// <summary>Marks a method that remote calls may run. Methods without it are never called from the network.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NetRpcAttribute : Attribute;
