/*
 * Builds the leaderboard overlay from the shared widgets and fills it in two steps. Open creates
 * or finds the screen and puts it in a loading state; the caller then fetches a page and hands it
 * to Show, which writes the texts. Because the answer comes later, Show must cope with a screen
 * that was closed in between. The text fields are set only by Open, so the other methods treat a
 * null names text as a screen that is not built yet.
 */
using Quarn.Net;
using System.Globalization;
using System.Numerics;
using System.Text;
using Quarn.Engine;
using Quarn.Engine.UI;

namespace Quarn.Services.Social;

/// <summary>
/// The leaderboard over the game: the top scores, the player's own place, and a note when the
/// board is only this computer's. Close (or Escape) takes it away. Opening it again while it is
/// open reuses the one screen.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    private Func<string, string> _translate = k => k;
    private Text? _names;
    private Text? _scores;
    private Text? _own;
    private Text? _note;

    /// <summary>The rows' names, one line each (for tests and the screen reader of the log).</summary>
    public string NamesText => _names?.Content ?? "";
    public string ScoresText => _scores?.Content ?? "";
    public string OwnText => _own?.Content ?? "";
    public string NoteText => _note?.Content ?? "";

    /// <summary>
    /// Returns before any rows exist, so the caller has to follow with Show. A reused screen keeps
    /// the translator and the title it was first opened with.
    /// </summary>
    public static LeaderboardScreen Open(App app, Func<string, string> translate)
    {
        var open = app.Scenes.FindObjectOfType<LeaderboardScreen>();
        if (open is not null) { open.ShowLoading(); return open; }
        var (canvas, box) = OverlayWidgets.Overlay(app, "LeaderboardScreen", new Vector2(600, 560));
        var screen = canvas.AddComponent<LeaderboardScreen>();
        screen._translate = translate;
        var top = new Vector2(0.5f, 1f);
        OverlayWidgets.Label(box, "Title", translate("leaderboard"), 38, top, new Vector2(0, -42), new Vector2(560, 48), color: OverlayWidgets.Frame);
        screen._note = OverlayWidgets.Label(box, "Note", "", 20, top, new Vector2(0, -82), new Vector2(560, 28));
        // Names and scores are two separate texts. They share font size, vertical offset and
        // height so that line n of one sits beside line n of the other; change these together.
        screen._names = OverlayWidgets.Label(box, "Names", "", 24, top, new Vector2(-50, -255), new Vector2(420, 300), TextAlign.Left);
        screen._scores = OverlayWidgets.Label(box, "Scores", "", 24, top, new Vector2(190, -255), new Vector2(160, 300), TextAlign.Right);
        screen._own = OverlayWidgets.Label(box, "Own", "", 24, top, new Vector2(0, -430), new Vector2(560, 32), color: OverlayWidgets.Frame);
        OverlayWidgets.Button(box, "CloseButton", translate("back"), new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(220, 56), screen.Close);
        screen.ShowLoading();
        return screen;
    }

    /// <summary>
    /// Clears the rows and the own-place line as well, so a reopened screen does not show old
    /// results under the loading note.
    /// </summary>
    private void ShowLoading()
    {
        if (_names is null) return;
        _note!.Content = _translate("loading");
        _names.Content = "";
        _scores!.Content = "";
        _own!.Content = "";
    }

    /// <summary>Fills the screen with a page (null: the board could not be reached).</summary>
    public void Show(LeaderboardPage? page, string player)
    {
        // The player may close the screen while the fetch is still running; the late page is then
        // dropped.
        if (IsDestroyed || _names is null) return;
        if (page is null)
        {
            _note!.Content = _translate("leaderboard_unreachable");
            return;
        }
        _note!.Content = page.IsLocal ? _translate("leaderboard_local") : "";
        var names = new StringBuilder();
        var scores = new StringBuilder();
        foreach (var row in page.Top)
        {
            // Each row adds exactly one line to both builders, which keeps the columns aligned:
            // rank 1 with 12500 gives "1.  " plus the name on the left and "12,500" on the right.
            names.Append(row.Rank.ToString(CultureInfo.InvariantCulture)).Append(".  ").Append(row.Player).Append('\n');
            scores.Append(row.Score.ToString("N0", CultureInfo.InvariantCulture)).Append('\n');
        }
        _names.Content = page.Top.Count == 0 ? _translate("leaderboard_empty") : names.ToString().TrimEnd('\n');
        _scores!.Content = scores.ToString().TrimEnd('\n');
        // Three cases: a ranked player gets their place, a named player without a row gets the
        // no-score text, and an empty name leaves the line blank.
        _own!.Content = page.Own is { } own
            ? _translate("your_rank") + " " + own.Rank.ToString(CultureInfo.InvariantCulture) + "  (" + own.Player + ")"
            : player.Length > 0 ? _translate("no_score_yet") : "";
    }

    /// <summary>
    /// The component sits on the canvas object, so destroying that object takes the dim layer, box
    /// and texts with it.
    /// </summary>
    public void Close() => GameObject.Destroy(GameObject);

    protected override void Update()
    {
        if (App.Input.GetKeyDown(Key.Escape)) Close();
    }
}
