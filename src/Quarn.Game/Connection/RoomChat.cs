using System.Globalization;
using Quarn.Engine;
using Quarn.Game.InGameUi;
using Quarn.Net;

namespace Quarn.Game.Connection;

/// <summary>
/// The chat's relay, on a scene object with a network view: a typed line goes to every client in
/// the room (the sender too) as the remote call "Chat", not kept for later joiners, by way of the
/// server, so every log shows the lines in one order; every line
/// received is shown as the sender's name, ": " and the text. What arrives from the network is
/// cleaned and cut for the HUD, so a hostile line cannot break the log's layout; a "Chat" call
/// with other arguments finds no receiver and is dropped with one log line by the network layer.
/// </summary>
public sealed class RoomChat : Component
{
    public const string ChatMethod = "Chat";
    /// <summary>The longest text a player can send, and the most of it shown.</summary>
    public const int MaxMessageChars = 100;
    public const int MaxNameChars = 16;
    /// <summary>The longest line the log shows, name included.</summary>
    public const int MaxLineChars = 64;

    public IOChat? IoChat;

    protected override void Start() => IoChat ??= App.Scenes.FindObjectOfType<IOChat>();

    /// <summary>Sends <paramref name="message"/> to every client in the room, this one included.</summary>
    public void SendChatMessage(string message)
    {
        var view = GetComponent<NetView>();
        if (view is null)
        {
            App.Log.Warning("The chat has no network view to send through.");
            return;
        }
        if (message.Length > MaxMessageChars) message = message[..MaxMessageChars];
        view.RPC(ChatMethod, RpcTarget.AllViaServer, message);
    }

    [NetRpc]
    private void Chat(string newLine, NetMessageInfo info)
    {
        string name;
        if (info.Sender is not { } sender) name = "anonymous";
        else if (string.IsNullOrEmpty(sender.NickName)) name = "player " + sender.ActorNumber.ToString(CultureInfo.InvariantCulture);
        else name = HudText.OneLine(sender.NickName, MaxNameChars);
        AddLine(HudText.OneLine(name + ": " + newLine, MaxLineChars));
    }

    /// <summary>Shows a line of the game's own, without a sender.</summary>
    public void AddLine(string newLine) => (IoChat ??= App.Scenes.FindObjectOfType<IOChat>())?.AddChat(newLine);
}
