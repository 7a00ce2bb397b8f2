using Quarn.Engine;
using Quarn.Engine.UI;

namespace Quarn.Game.Services;

/// <summary>
/// The leaderboard button. It hides its own object as soon as it is made, so it is offered only
/// where the scene shows it again. Its first start in a run signs in silently if the player signed
/// in before; a click shows the leaderboard, signing in first (and remembering that) when needed.
/// </summary>
public sealed class AchievementButtons : Component
{
    public string? AndroidLeaderboardSprite { get; set; }
    public string? IosLeaderboardSprite { get; set; }

    private Image? mButtonImage;
    private Button? mLeaderboardButton;

    /// <summary>The silent sign-in of this run is still to be tried (one flag per app).</summary>
    private static bool mTryAutoSignIn
    {
        get => App.Current.Singleton(static () => new RunState()).TryAutoSignIn;
        set => App.Current.Singleton(static () => new RunState()).TryAutoSignIn = value;
    }

    protected override void Awake()
    {
        mButtonImage = GetComponent<Image>();
        mLeaderboardButton = GetComponent<Button>();
        mLeaderboardButton?.AddListener(OnLeaderboardClick);
        GameObject.SetActive(false);
    }

    protected override void Start()
    {
        if (!mTryAutoSignIn) return;
        if (AchievementManager.Instance.AutoSignIn) AchievementManager.Instance.SignIn(null);
        mTryAutoSignIn = false;
    }

    public void OnLeaderboardClick()
    {
        var manager = AchievementManager.Instance;
        if (manager.IsAuthenticated())
        {
            manager.ShowLeaderboard();
            return;
        }
        manager.SignIn(success =>
        {
            if (!success) return;
            manager.AutoSignIn = true;
            manager.ShowLeaderboard();
        });
    }

    private sealed class RunState
    {
        public bool TryAutoSignIn = true;
    }
}
