using Quarn.Engine;
using System.Numerics;

namespace Quarn.Net;

/// <summary>
/// The room networking service as the game uses it: one per app, reached as
/// <see cref="NetClient.Of"/> or through the static-looking <see cref="Network"/>. All members
/// are called on the app's thread; reports come as <see cref="INetCallbacks"/> calls on the app's
/// frame. Requests never throw for network conditions: a request that cannot be served now logs
/// a warning and returns false (or null).
/// </summary>
public interface INetClient
{
    /// <summary>Where <see cref="ConnectUsingSettings"/> connects (address and port).</summary>
    NetSettings Settings { get; set; }

    /// <summary>0 disconnected, 1 connecting, 2 connected, 3 disconnecting, 4 initialising (never connected).</summary>
    ClientState NetworkClientState { get; }
    /// <summary>Connected to the server (or offline mode is on).</summary>
    bool IsConnected { get; }
    /// <summary>A connection attempt is under way.</summary>
    bool IsConnecting { get; }
    /// <summary>Connected and past the hello: room requests can be made.</summary>
    bool IsConnectedAndReady { get; }
    bool InRoom { get; }
    NetRoom? CurrentRoom { get; }

    /// <summary>
    /// Connects to <see cref="Settings"/> with <paramref name="gameVersion"/>; clients of other
    /// versions never share a room. Reports <see cref="INetCallbacks.OnJoinedLobby"/> or
    /// <see cref="INetCallbacks.OnConnectionFailed"/> with a cause. In offline mode the lobby is
    /// reported locally.
    /// </summary>
    bool ConnectUsingSettings(string gameVersion);

    /// <summary>Leaves the room and the server (offline mode ends too). Reports <see cref="INetCallbacks.OnDisconnected"/>.</summary>
    void Disconnect();

    /// <summary>
    /// Offline mode: the same requests are served by the room logic in-process, with the same
    /// reports. Turning it on ends an online connection; turning it off leaves the offline room.
    /// </summary>
    bool OfflineMode { get; set; }

    /// <summary>Joins an open, visible room of this game version with a free seat; reports joined room or random join failed.</summary>
    bool JoinRandomRoom();
    /// <summary>Creates a room (null name: the service names it) and joins it; reports joined room.</summary>
    bool CreateRoom(string? roomName, RoomOptions? options = null, TypedLobby? lobby = null);
    /// <summary>Joins the named room, or creates it; with no name always creates one. Reports joined room.</summary>
    bool JoinOrCreateRoom(string? roomName, RoomOptions? options = null, TypedLobby? lobby = null);
    bool LeaveRoom();

    /// <summary>This client's player (actor number 0 outside a room).</summary>
    NetPlayer LocalPlayer { get; }
    /// <summary>The local nickname; others see it as the owner's nickname of this client's objects.</summary>
    string NickName { get; set; }
    bool IsMasterClient { get; }
    NetPlayer? MasterClient { get; }
    /// <summary>The players in the room by actor number, this client included; empty outside a room.</summary>
    NetPlayer[] PlayerList { get; }

    /// <summary>Sets properties of any player in the room: shown locally at once, sent to all, the last write (in server order) wins. A null value removes the key.</summary>
    bool SetCustomProperties(NetPlayer player, IReadOnlyDictionary<string, object?> properties);

    /// <summary>
    /// Builds the prefab <paramref name="prefabName"/> of the app's resources, owned by this
    /// client, with a <see cref="NetView"/> on its root; every client in the room gets a copy and
    /// later joiners get it too. Null (logged) outside a room or for an unknown prefab.
    /// </summary>
    GameObject? Instantiate(string prefabName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null);
    /// <summary>Destroys a networked object this client owns, on every client.</summary>
    void Destroy(GameObject obj);
    /// <summary>The view with that id on this client, or null.</summary>
    NetView? Find(int viewId);

    /// <summary>Round-trip time to the server in whole milliseconds (0 offline).</summary>
    int GetPing();
    /// <summary>How often per second queued messages are handed to the network (20 in the game).</summary>
    int SendRate { get; set; }
    /// <summary>How often per second owned objects send their motion (10 in the game).</summary>
    int SerializationRate { get; set; }
}
