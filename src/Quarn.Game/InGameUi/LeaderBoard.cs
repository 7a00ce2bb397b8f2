using Quarn.Engine;
using Quarn.Engine.UI;
using Quarn.Game.General;
using Quarn.Game.IoCar;

namespace Quarn.Game.InGameUi;

/// <summary>
/// The live leaderboard: every car in the arena, humans and computer cars alike, ranked by score,
/// one row each, rebuilt every two seconds once the game clock has passed ten seconds. Each client
/// ranks from the scores all clients share, so the human cars come out in the same order
/// everywhere. A row's text is rebuilt only when its name or score changed.
/// </summary>
public sealed class LeaderBoard : Component
{
    public const float FirstRefreshTime = 10f;
    public const float RefreshInterval = 2f;
    public const string EmptyRow = "...";
    public const string Separator = " :  ";
    /// <summary>The longest name a row shows; longer ones are cut.</summary>
    public const int MaxNameChars = 18;

    /// <summary>The panel holding the rows (set by the scene).</summary>
    public GameObject? LeaderBoardGo;

    private float _lastRefreshTime;
    private Text[] _leaders = Array.Empty<Text>();
    private string?[] _shownTags = Array.Empty<string?>();
    private int[] _shownScores = Array.Empty<int>();
    private readonly List<IOPlayer> _players = new();

    // A comparison, not a comparer: sorting with a comparer makes a delegate of it on every sort.
    private static readonly Comparison<IOPlayer> ByScoreDescending = static (a, b) => b.Score.CompareTo(a.Score);

    /// <summary>The rows, top first.</summary>
    public IReadOnlyList<Text> Rows => _leaders;

    protected override void Awake() => AiTagsDistributor.LoadNicknames();

    protected override void Start()
    {
        _leaders = LeaderBoardGo is null ? Array.Empty<Text>() : LeaderBoardGo.GetComponentsInChildren<Text>().ToArray();
        _shownTags = new string?[_leaders.Length];
        _shownScores = new int[_leaders.Length];
    }

    protected override void Update()
    {
        float now = App.Clock.Time;
        if (now < FirstRefreshTime) return;
        if (now > _lastRefreshTime + RefreshInterval)
        {
            _lastRefreshTime = now;
            RefreshLeaderBoard();
        }
    }

    private void RefreshLeaderBoard()
    {
        GetSortedPlayers();
        for (int i = 0; i < _leaders.Length; i++)
        {
            if (i >= _players.Count)
            {
                _shownTags[i] = null;
                _leaders[i].Content = EmptyRow;
                continue;
            }
            var player = _players[i];
            string tag = player.GetTag();
            int score = player.Score;
            if (ReferenceEquals(tag, _shownTags[i]) && score == _shownScores[i]) continue;
            _shownTags[i] = tag;
            _shownScores[i] = score;
            _leaders[i].Content = HudText.OneLine(tag, MaxNameChars) + Separator + score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void GetSortedPlayers()
    {
        App.Scenes.FindObjectsOfType(_players);
        _players.Sort(ByScoreDescending);
    }
}
