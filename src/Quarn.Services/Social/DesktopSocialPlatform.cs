using Quarn.Engine;
using Quarn.Engine.Social;

namespace Quarn.Services.Social;

/// <summary>
/// The desktop's game service: the player signs in as a local player under their nickname, scores
/// go to a leaderboard store (the room server's, or this machine's file when there is no server)
/// and the leaderboard screen opens over the game. Every answer reaches its caller on a later
/// frame of the app, as a platform's would.
/// </summary>
public sealed class DesktopSocialPlatform : ISocialPlatform, IAppSystem
{
    /// <summary>The preference key of the player's nickname, shared with the arena's name panel.</summary>
    public const string NicknamePref = "PlayerName";

    private readonly App _app;
    private readonly ILeaderboardStore _store;
    private readonly Func<string, string> _translate;
    private readonly List<Action> _due = new();
    private readonly List<Action> _running = new();
    private string _user = "";

    /// <param name="translate">Gives the player-facing text of a key (the game's dictionaries).</param>
    public DesktopSocialPlatform(App app, ILeaderboardStore store, Func<string, string> translate)
    {
        _app = app;
        _store = store;
        _translate = translate;
        app.AddSystem(this);
    }

    public bool IsAuthenticated => _user.Length > 0;
    public string UserName => _user;
    public ILeaderboardStore Store => _store;

    /// <summary>Signs in under the saved nickname; without one the sign-in screen asks for it.</summary>
    public void Authenticate(Action<bool> callback)
    {
        var nickname = CleanName(_app.Preferences.GetString(NicknamePref, ""));
        if (nickname.Length > 0)
        {
            Later(() => FinishSignIn(nickname, callback));
            return;
        }
        SignInScreen.Open(_app, _translate, chosen =>
        {
            var name = CleanName(chosen ?? "");
            if (name.Length == 0) { callback(false); return; }
            _app.Preferences.SetString(NicknamePref, name);
            _app.Preferences.Save();
            FinishSignIn(name, callback);
        });
    }

    private void FinishSignIn(string name, Action<bool> callback)
    {
        _user = name;
        _app.Log.Info("Signed in as " + name + ".");
        callback(true);
    }

    /// <summary>
    /// Reports a score. The game reports its best score each time it rises, which in a good run is
    /// many frames in a row: a board gets at most one report at a time and one a second, carrying
    /// the best score held back meanwhile, and every caller hears the outcome of the report that
    /// carried its score.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool>? callback)
    {
        if (!IsAuthenticated || !LeaderboardLimits.Accepts(_user, score))
        {
            Later(() => callback?.Invoke(false));
            return;
        }
        if (!_reports.TryGetValue(leaderboardId, out var board)) _reports[leaderboardId] = board = new BoardReports();
        if (score > board.Held) board.Held = score;
        if (callback is not null) board.Waiting.Add(callback);
        SendHeld(leaderboardId, board);
    }

    private void SendHeld(string leaderboardId, BoardReports board)
    {
        if (board.InFlight || board.Held < 0 || _app.Clock.RealTime < board.NextAllowed) return;
        long score = board.Held;
        board.Held = -1;
        board.InFlight = true;
        board.NextAllowed = _app.Clock.RealTime + ReportSpacingSeconds;
        var callbacks = board.Waiting.Count == 0 ? null : board.Waiting.ToArray();
        board.Waiting.Clear();
        _store.Submit(leaderboardId, _user, score, ok => Later(() =>
        {
            board.InFlight = false;
            if (callbacks is not null) foreach (var cb in callbacks) cb(ok);
        }));
    }

    /// <summary>Seconds between two reports to one board.</summary>
    public const float ReportSpacingSeconds = 1f;

    private readonly Dictionary<string, BoardReports> _reports = new(StringComparer.Ordinal);

    private sealed class BoardReports
    {
        public long Held = -1;
        public bool InFlight;
        public float NextAllowed;
        public readonly List<Action<bool>> Waiting = new();
    }

    public void ShowLeaderboardUI()
    {
        var screen = LeaderboardScreen.Open(_app, _translate);
        _store.Fetch(LeaderboardIds.Main, _user, LeaderboardLimits.TopCount, page => Later(() => screen.Show(page, _user)));
    }

    /// <summary>A nickname as the boards keep it: trimmed, control characters dropped, at most the board's length.</summary>
    public static string CleanName(string name)
    {
        var kept = new System.Text.StringBuilder(name.Length);
        foreach (var ch in name.Trim())
            if (!char.IsControl(ch)) kept.Append(ch);
        var s = kept.ToString().Trim();
        return s.Length > LeaderboardLimits.MaxNameLength ? s[..LeaderboardLimits.MaxNameLength].TrimEnd() : s;
    }

    private void Later(Action action) => _due.Add(action);

    void IAppSystem.EarlyUpdate(App app)
    {
        // Reports held back for their board's turn go out once it comes.
        foreach (var (id, board) in _reports)
            if (board.Held >= 0) SendHeld(id, board);
        if (_due.Count == 0) return;
        _running.AddRange(_due);
        _due.Clear();
        for (int i = 0; i < _running.Count; i++)
        {
            try { _running[i](); }
            catch (Exception e) { _app.Log.Error($"A game-service callback threw {e.GetType().Name}: {e.Message}"); }
        }
        _running.Clear();
    }
}
