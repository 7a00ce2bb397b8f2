using Quarn.Engine;
namespace Quarn.Net;

/// <summary>
/// Reports of the networking service. Every active, enabled component of the loaded scenes that
/// implements this interface is called, on the app's frame (never on a network thread), in the
/// order the reports happened. Implement only the methods you need.
/// </summary>
public interface INetCallbacks
{
    /// <summary>The connection is up and the client is in the lobby: rooms can be joined or created.</summary>
    void OnJoinedLobby() { }

    /// <summary>The client entered a room (online or offline); <see cref="Network.LocalPlayer"/> has its seat.</summary>
    void OnJoinedRoom() { }

    /// <summary>A random join found no open, visible room with a free seat for this game version.</summary>
    void OnJoinRandomFailed(short returnCode, string message) { }

    /// <summary>Creating or joining a named room failed (name taken, room full, already in a room).</summary>
    void OnCreateRoomFailed(short returnCode, string message) { }

    /// <summary>The connection attempt failed before the lobby was reached.</summary>
    void OnConnectionFailed(DisconnectCause cause) { }

    /// <summary>An established connection ended (also after <see cref="Network.Disconnect"/>).</summary>
    void OnDisconnected(DisconnectCause cause) { }

    /// <summary>The client left its room.</summary>
    void OnLeftRoom() { }

    /// <summary>Another player took a seat in the room.</summary>
    void OnPlayerEnteredRoom(NetPlayer player) { }

    /// <summary>A player left the room; their objects are already gone.</summary>
    void OnPlayerLeftRoom(NetPlayer player) { }

    /// <summary>The master client (owner of the scene objects) changed.</summary>
    void OnMasterClientSwitched(NetPlayer newMaster) { }

    /// <summary>Custom properties of a player changed (a local write, or a write relayed by the server).</summary>
    void OnPlayerPropertiesUpdate(NetPlayer target, IReadOnlyDictionary<string, object?> changed) { }
}
