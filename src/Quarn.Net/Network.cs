/*
 * Forwards static calls from game code to the network client of whichever app is current. Nothing
 * is stored here: each property and method resolves the client anew, passes its arguments on
 * unchanged and returns the client's answer. Connection, room and player state therefore belongs
 * to the client.
 */
using Quarn.Engine;
using System.Numerics;

namespace Quarn.Net;

/// <summary>
/// The networking service as game code reaches it: every member reads or drives the
/// <see cref="NetClient"/> of the current app (see <see cref="INetClient"/> for the contract).
/// </summary>
public static class Network
{
    /// <summary>
    /// Looked up on every access, so a change of App.Current redirects the next call. A NetView
    /// instead keeps the client of its own App after first use.
    /// </summary>
    public static NetClient Client => NetClient.Of(App.Current);

    public static NetSettings Settings { get => Client.Settings; set => Client.Settings = value; }
    /// <summary>
    /// Compare by equality, not order: Initialising is 4, above Connected at 2, yet precedes
    /// connecting.
    /// </summary>
    public static ClientState NetworkClientState => Client.NetworkClientState;
    public static bool IsConnected => Client.IsConnected;
    public static bool IsConnecting => Client.IsConnecting;
    public static bool IsConnectedAndReady => Client.IsConnectedAndReady;
    public static bool InRoom => Client.InRoom;
    public static NetRoom? CurrentRoom => Client.CurrentRoom;
    public static bool OfflineMode { get => Client.OfflineMode; set => Client.OfflineMode = value; }
    public static NetPlayer LocalPlayer => Client.LocalPlayer;
    public static string NickName { get => Client.NickName; set => Client.NickName = value; }
    public static bool IsMasterClient => Client.IsMasterClient;
    public static NetPlayer? MasterClient => Client.MasterClient;
    public static NetPlayer[] PlayerList => Client.PlayerList;
    public static int SendRate { get => Client.SendRate; set => Client.SendRate = value; }
    public static int SerializationRate { get => Client.SerializationRate; set => Client.SerializationRate = value; }

    public static bool ConnectUsingSettings(string gameVersion) => Client.ConnectUsingSettings(gameVersion);
    public static void Disconnect() => Client.Disconnect();
    public static bool JoinRandomRoom() => Client.JoinRandomRoom();
    /// <summary>
    /// Null options reach the client as null; the RoomOptions defaults (MaxPlayers 0, visible)
    /// apply only to an instance the caller creates.
    /// </summary>
    public static bool CreateRoom(string? roomName, RoomOptions? options = null, TypedLobby? lobby = null) => Client.CreateRoom(roomName, options, lobby);
    public static bool JoinOrCreateRoom(string? roomName, RoomOptions? options = null, TypedLobby? lobby = null) => Client.JoinOrCreateRoom(roomName, options, lobby);
    public static bool LeaveRoom() => Client.LeaveRoom();
    public static bool SetCustomProperties(NetPlayer player, IReadOnlyDictionary<string, object?> properties) => Client.SetCustomProperties(player, properties);
    public static GameObject? Instantiate(string prefabName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Client.Instantiate(prefabName, position, rotation, group, data);
    public static void Destroy(GameObject obj) => Client.Destroy(obj);
    /// <summary>
    /// Views register under a nonzero id once awake and unregister on destruction or an id change,
    /// so a kept result can go stale.
    /// </summary>
    public static NetView? Find(int viewId) => Client.Find(viewId);
    public static int GetPing() => Client.GetPing();
}
