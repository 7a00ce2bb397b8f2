using System.Text;
using Quarn.Engine;
using Quarn.Engine.UI;

namespace Quarn.Game.Connection;

/// <summary>
/// The chat window: what the player types (<see cref="ChatText"/>), the send button, and the log
/// of the last 15 lines received (<see cref="WholeChatText"/>), oldest first, each ending in a
/// line feed. When the window is too short for all 15, the log shows the newest lines that fit
/// (<see cref="VisibleLines"/>); the 15 are kept all the same.
/// </summary>
public sealed class IOChat : Component
{
    public const int MaxLines = 15;

    public InputField? ChatText;
    public Text? WholeChatText;
    public RoomChat? RoomChat;

    /// <summary>How many of the newest lines the log has room for (the HUD layout sets it).</summary>
    public int VisibleLines { get; set; } = MaxLines;

    private readonly Queue<string> _queue = new();
    private readonly StringBuilder _sb = new();

    /// <summary>How many lines the log shows now.</summary>
    public int ShownLineCount { get; private set; }

    /// <summary>The lines kept, oldest first.</summary>
    public IReadOnlyCollection<string> Lines => _queue;

    /// <summary>
    /// The send button (and Enter in the input): hands the typed text to the room. A line that is
    /// empty or only blanks is not sent. The input keeps its text.
    /// </summary>
    public void SendRoomChatMessage()
    {
        var text = ChatText?.Text ?? "";
        if (string.IsNullOrWhiteSpace(text)) return;
        (RoomChat ??= App.Scenes.FindObjectOfType<RoomChat>())?.SendChatMessage(text);
    }

    /// <summary>Adds one line to the log; past 15 lines the oldest goes.</summary>
    public void AddChat(string chat)
    {
        _queue.Enqueue(chat ?? "");
        while (_queue.Count > MaxLines) _queue.Dequeue();
        ShowLog();
    }

    /// <summary>Shows the log again (after <see cref="VisibleLines"/> changed).</summary>
    public void ShowLog()
    {
        _sb.Clear();
        int skip = Math.Max(0, _queue.Count - Math.Clamp(VisibleLines, 1, MaxLines));
        ShownLineCount = _queue.Count - skip;
        foreach (var line in _queue)
        {
            if (skip-- > 0) continue;
            _sb.Append(line).Append('\n');
        }
        if (WholeChatText is not null) WholeChatText.Content = _sb.ToString();
        _sb.Clear();
    }
}
