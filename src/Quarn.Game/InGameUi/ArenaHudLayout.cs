using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.UI;
using Quarn.Game.Connection;

namespace Quarn.Game.InGameUi;

/// <summary>
/// Keeps the chat window between the on-screen driving controls (the bottom of the window) and
/// the power and coin counters (the top left): its height follows the window's, and the log
/// shows as many of the newest lines as fit above the input. Work is done only when the window's
/// size or the number of lines changes. In a window smaller than <see cref="SmallestUnscaledWindow"/>
/// the whole HUD (its overlays too) shrinks with the window, so a small window shows the layout of
/// that size; in larger ones it keeps its pixel size and keeps to the window's edges. Sizes and
/// offsets here are in the HUD's layout units (pixels unless the window is small).
/// </summary>
public sealed class ArenaHudLayout : Component
{
    /// <summary>The chat window's bottom: above the steering wheel and the arrow buttons.</summary>
    public const float ChatBottom = 296;
    /// <summary>Room left at the top for the ping line and the two counters.</summary>
    public const float TopReserved = 156;
    public const float MinChatHeight = 96;
    public const float MaxChatHeight = 330;
    public const float ChatWidth = 430;

    /// <summary>Right edge of the counters' column at the top left, with a gap.</summary>
    public const float CountersRight = 240;

    /// <summary>
    /// The smallest window in which the HUD is drawn at its full size: as wide as the nickname
    /// panel in the middle and the leaderboard beside it need.
    /// </summary>
    public static readonly Vector2 SmallestUnscaledWindow = new(1080, 600);

    /// <summary>Makes the HUD canvas and the overlays on it shrink in a window smaller than <see cref="SmallestUnscaledWindow"/>.</summary>
    public static void ShrinkInSmallWindows(GameObject hud)
    {
        foreach (var canvas in hud.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            canvas.ReferenceSize = SmallestUnscaledWindow;
            canvas.MaxScaleFactor = 1f;
        }
    }

    public IOChat? Chat;
    public Widget? ChatWindow;
    public Widget? ConnectionBadge;
    public Widget? LeaderBoardPanel;
    public InputField? Input;
    /// <summary>The nickname panel: above the middle, as high as its own offset says, but kept under the connection badge.</summary>
    public Widget? NamePanel;
    private float _namePanelY = float.NaN;

    private int _w = -1, _h = -1, _lines = -1;

    protected override void LateUpdate()
    {
        int pw = App.Screen.Width, ph = App.Screen.Height;
        int lines = Chat?.ShownLineCount ?? 0;
        if (pw == _w && ph == _h && lines == _lines) return;
        bool resized = pw != _w || ph != _h;
        _w = pw; _h = ph; _lines = lines;
        // The window's size in layout units.
        float k = GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        float w = pw / k, h = ph / k;

        if (resized && ConnectionBadge is not null && LeaderBoardPanel is not null)
        {
            // Top centre when the window is wide; on a narrow one, midway between the counters
            // and the leaderboard so it touches neither.
            float right = w + LeaderBoardPanel.Offset.X - LeaderBoardPanel.Size.X - 8;
            float centre = MathF.Min(w / 2f, (CountersRight + right) / 2f);
            ConnectionBadge.Anchor = new Vector2(0, 1);
            ConnectionBadge.Offset = new Vector2(centre, ConnectionBadge.Offset.Y);
        }
        if (resized && NamePanel is not null && ConnectionBadge is not null)
        {
            if (float.IsNaN(_namePanelY)) _namePanelY = NamePanel.Offset.Y;
            float highest = h / 2f - NamePanel.Size.Y / 2f - (-ConnectionBadge.Offset.Y + ConnectionBadge.Size.Y + 8);
            NamePanel.Offset = new Vector2(NamePanel.Offset.X, MathF.Min(_namePanelY, highest));
        }
        if (Chat is null || ChatWindow is null) return;
        if (resized)
        {
            float height = Math.Clamp(h - ChatBottom - TopReserved, MinChatHeight, MaxChatHeight);
            ChatWindow.Anchor = Vector2.Zero;
            ChatWindow.Pivot = Vector2.Zero;
            ChatWindow.Offset = new Vector2(16, ChatBottom);
            ChatWindow.Size = new Vector2(ChatWidth, height);
        }
        var log = Chat.WholeChatText;
        if (log is null) return;
        float lineHeight = log.FontSize * 1.2f;
        float inputTop = (Input?.Offset.Y ?? 8) + (Input?.Size.Y ?? 36);
        int fit = Math.Max(1, (int)((ChatWindow.Size.Y - inputTop - 8) / lineHeight));
        if (fit != Chat.VisibleLines)
        {
            Chat.VisibleLines = fit;
            Chat.ShowLog();
            lines = _lines = Chat.ShownLineCount;
        }
        // The joined lines end in a line feed, which the text counts as one more (empty) line:
        // the box holds it below the last real line, so the newest line sits just above the input.
        log.Size = new Vector2(ChatWindow.Size.X - 20, (lines + 1) * lineHeight);
        log.Offset = new Vector2(12, inputTop + 4 - lineHeight);
    }
}
