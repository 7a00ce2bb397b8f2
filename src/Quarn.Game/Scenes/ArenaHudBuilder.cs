using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using Quarn.Game.Connection;
using Quarn.Game.InGameUi;
using Quarn.Game.Localize;
using Quarn.Game.MainMenu;
using Quarn.Net;
using Quarn.Vehicles;

namespace Quarn.Game.Scenes;

/// <summary>
/// The arena HUD's network and ranking widgets: the leaderboard at the top right, the connection
/// badge at the top centre, and the chat window's contents with its relay. They are built on the
/// HUD canvas after the dashboard, so they are drawn over the name tags (which live under the
/// dashboard). Everything is anchored to a corner or an edge, and <see cref="ArenaHudLayout"/>
/// fits the chat between the driving controls and the counters whenever the window changes size.
/// </summary>
public static class ArenaHudBuilder
{
    /// <summary>The chat relay's scene view id, the same on every client.</summary>
    public const int ChatViewId = 900;
    public const int LeaderboardRows = 8;
    /// <summary>The connection badge's top, from the top of the window.</summary>
    public const float BadgeTop = 66;

    public static readonly Color PanelColor = new(0.05f, 0.07f, 0.13f, 0.72f);

    /// <summary>What the builder made, for the scene and the tests.</summary>
    public sealed record Widgets(LeaderBoard LeaderBoard, Text Connection, IOChat Chat, RoomChat Relay, InputField ChatInput, Button Send);

    /// <summary>Builds the widgets on the canvas that holds <paramref name="chat"/>, filling the chat window.</summary>
    public static Widgets Build(GameObject chat)
    {
        var canvas = chat.Transform.Parent ?? throw new ArgumentException("The chat window must sit on the HUD canvas.", nameof(chat));
        var board = BuildLeaderBoard(canvas);
        var connection = BuildConnectionBadge(canvas);
        var (io, relay, input, send) = BuildChat(chat);
        ArenaHudLayout.ShrinkInSmallWindows(canvas.GameObject);
        var layout = canvas.GameObject.AddComponent<ArenaHudLayout>();
        layout.Chat = io;
        layout.ChatWindow = chat.GetComponent<Widget>();
        layout.Input = input;
        layout.ConnectionBadge = connection.Transform.Parent!.GameObject.GetComponent<Widget>();
        layout.LeaderBoardPanel = board.GetComponent<Widget>();
        layout.NamePanel = canvas.Find("playerNamePanel")?.GameObject.GetComponent<Widget>();
        MaskNameTags(canvas, chat);
        return new Widgets(board, connection, io, relay, input, send);
    }

    // The name labels keep off every panel of the HUD and every driving control.
    private static void MaskNameTags(Transform canvas, GameObject chat)
    {
        var mask = canvas.GameObject.AddComponent<NameTagMask>();
        foreach (var name in new[] { "LeaderBoard", "ConnectionBadge", "PauseButton", "PowerButton", "Coins", "ResetButton" })
            if (canvas.Find(name)?.GameObject.GetComponent<Widget>() is { } w) mask.Covers.Add(w);
        if (chat.GetComponent<Widget>() is { } chatWindow) mask.Covers.Add(chatWindow);
        if (canvas.GameObject.GetComponentInChildren<CarDashboard>() is { } dash)
        {
            mask.LabelParent = dash.Transform;
            foreach (var w in new Widget?[] { dash.LeftButton, dash.RightButton, dash.GasButton, dash.BrakeButton, dash.SteeringWheel, dash.SpeedText, dash.GearText })
                if (w is not null) mask.Covers.Add(w);
        }
    }

    private static LeaderBoard BuildLeaderBoard(Transform canvas)
    {
        // Narrow enough to keep clear of the nickname panel in the middle of a small window.
        const float rowHeight = 26, width = 250, title = 38;
        float height = title + LeaderboardRows * rowHeight + 12;
        var root = new GameObject("LeaderBoard", canvas);
        var back = root.AddComponent<Image>();
        MenuWidgets.Place(back, new Vector2(1, 1), new Vector2(-16, -16), new Vector2(width, height), pivot: new Vector2(1, 1));
        back.Color = PanelColor;
        back.CornerRadius = 12;
        // The title sits beside the rows' panel, not in it: every text under the panel is a row.
        MenuWidgets.Label(root.Transform, "Title", "leaderboard", 22, new Vector2(0.5f, 1), new Vector2(0, -title / 2),
            new Vector2(width - 20, title), MenuWidgets.Accent, localize: true);
        var rows = new GameObject("Rows", root.Transform);
        var rowsPanel = rows.AddComponent<Widget>();
        MenuWidgets.Place(rowsPanel, new Vector2(0, 1), new Vector2(14, -title), new Vector2(width - 28, LeaderboardRows * rowHeight),
            pivot: new Vector2(0, 1));
        for (int i = 0; i < LeaderboardRows; i++)
        {
            var row = MenuWidgets.Label(rows.Transform, "Row" + (i + 1), LeaderBoard.EmptyRow, 19, new Vector2(0, 1),
                new Vector2(0, -i * rowHeight), new Vector2(width - 28, rowHeight), align: TextAlign.Left);
            row.Pivot = new Vector2(0, 1);
            row.Outline = false; // on its dark panel a row reads well without, at an eighth of the drawing
        }
        var board = root.AddComponent<LeaderBoard>();
        board.LeaderBoardGo = rows;
        return board;
    }

    private static Text BuildConnectionBadge(Transform canvas)
    {
        var badge = new GameObject("ConnectionBadge", canvas);
        var back = badge.AddComponent<Image>();
        // Just below the pause button, which has the top centre.
        MenuWidgets.Place(back, new Vector2(0.5f, 1), new Vector2(0, -BadgeTop), new Vector2(236, 38), pivot: new Vector2(0.5f, 1));
        back.Color = PanelColor;
        back.CornerRadius = 12;
        // The whole badge pulses while there is no connection at all, checked once a second.
        badge.AddComponent<InGameUi.ButtonScaler>().ScaleAmount = 1.08f;
        badge.AddComponent<StatusCheck>();

        var label = MenuWidgets.Label(badge.Transform, "ConnectionStatus", "connection_state", 22,
            new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(236, 38), localize: true);
        label.Stretch = true;
        var pulse = label.GameObject.AddComponent<InGameUi.ButtonScaler>();
        pulse.ScaleAmount = 1.18f;
        pulse.ScaleSpeed = 3f;
        label.GameObject.AddComponent<ConnectionStatus>();
        return label;
    }

    private static (IOChat, RoomChat, InputField, Button) BuildChat(GameObject chat)
    {
        var t = chat.Transform;
        var back = new GameObject("Back", t).AddComponent<Image>();
        back.Stretch = true;
        back.Color = PanelColor;
        back.CornerRadius = 12;

        var log = MenuWidgets.Label(t, "WholeChatText", "", 16, new Vector2(0, 0), Vector2.Zero, new Vector2(400, 40), align: TextAlign.Left);
        log.Pivot = Vector2.Zero;
        log.Outline = false;

        var inputGo = new GameObject("ChatText", t);
        var input = inputGo.AddComponent<InputField>();
        MenuWidgets.Place(input, Vector2.Zero, new Vector2(8, 8), new Vector2(270, 36), pivot: Vector2.Zero);
        input.FontSize = 18;
        input.CharacterLimit = RoomChat.MaxMessageChars;
        input.Placeholder = "...";

        var io = chat.AddComponent<IOChat>();
        io.ChatText = input;
        io.WholeChatText = log;
        input.AddSubmitListener(_ => io.SendRoomChatMessage());
        var send = MenuWidgets.Button(t, "SendButton", "send_message", new Vector2(1, 0), new Vector2(-8, 8), new Vector2(132, 36),
            io.SendRoomChatMessage, pivot: new Vector2(1, 0), fontSize: 17);

        // The relay is a scene object of its own with a fixed view id, so every client's copy is one object.
        var relayGo = new GameObject("RoomChat", chat.Scene!);
        var view = relayGo.AddComponent<NetView>();
        view.SyncTransform = false;
        view.ViewId = ChatViewId;
        var relay = relayGo.AddComponent<RoomChat>();
        relay.IoChat = io;
        io.RoomChat = relay;
        return (io, relay, input, send);
    }
}
