using Quarn.Engine;
using Quarn.Game.General;
using Quarn.Game.InGameUi;
using Quarn.Game.Services;
using Quarn.Net;
using Quarn.Vehicles;

namespace Quarn.Game.IoCar;

/// <summary>
/// The player state every arena car carries: the local player's car, the copies of other
/// players' cars, and this client's computer cars. A human car's score lives in its owner's
/// "Score" player property, so every client shows the same number; a computer car's in a plain
/// field. The local car also owns the engine-power upgrades and drives the HUD's power and coin
/// counters and the reset button.
/// </summary>
public sealed class IOPlayer : Component, ICarPlayerState
{
    /// <summary>The networked player property that holds a human car's score.</summary>
    public const string ScoreProperty = "Score";

    private NetView? _view;
    private int _score;
    private bool _isAi;
    private bool _aiKnown;
    private CarController? _carController;
    private TorqueUi? _torqueUi;
    private CoinsUi? _coinsUi;

    /// <summary>The car's network identity (looked up until one is found).</summary>
    public NetView? View => _view.IsAlive() ? _view : _view = GetComponent<NetView>();

    /// <summary>
    /// The car is driven by the computer (it carries an <see cref="AiCarController"/>). Fixed when
    /// the component starts; a wheel that asks earlier gets the same answer.
    /// </summary>
    public bool IsAi => _aiKnown ? _isAi : GetComponent<AiCarController>() is not null;

    /// <summary>Engine torque when the local car started (0 on other cars).</summary>
    public float DefaultEngineTorque { get; private set; }
    /// <summary>Engine torque reached through power pickups (local car only).</summary>
    public float UpgradedEngineTorque { get; private set; }
    /// <summary>Upgrades stop once this is reached: three times the starting torque.</summary>
    public float MaxUpgradedEngineTorque { get; private set; }

    /// <summary>The best score the local player has reached since the game started; starts at 1.</summary>
    public static int SHighScore
    {
        get => HighScore.Current.Value;
        set => HighScore.Current.Value = value;
    }

    private bool OwnedHere => View is { } view && view.IsMine;

    protected override void Start()
    {
        _isAi = GetComponent<AiCarController>() is not null;
        _aiKnown = true;
        _carController = GetComponent<CarController>();
        if (_isAi) return;

        if (OwnedHere)
        {
            float torque = _carController?.EngineTorque ?? 0f;
            DefaultEngineTorque = UpgradedEngineTorque = torque;
            MaxUpgradedEngineTorque = 3f * torque;

            // The HUD binding stops at the first piece the scene lacks.
            var scenes = App.Scenes;
            _torqueUi = scenes.FindObjectOfType<TorqueUi>();
            if (_torqueUi is null) return;
            _torqueUi.OnTorqueChanged(DefaultEngineTorque);
            _coinsUi = scenes.FindObjectOfType<CoinsUi>();
            if (_coinsUi is null) return;
            _coinsUi.StartRoutine(_coinsUi.SetCashAmountCounter(0));
            scenes.FindObjectOfType<IoCarResetter>()?.SetController(_carController);
        }
        else if (View is not null && _carController is not null)
        {
            // Another player's car: its owner drives it, this client only shows where it is. A car
            // with no network identity at all (a showcase or test car) is nobody's copy and keeps
            // its controller.
            _carController.Enabled = false;
        }
    }

    /// <summary>
    /// The car's score: a computer car's own; a human car's "Score" player property online (0
    /// until its owner has one), its offline copy otherwise. Writing it on the local car raises
    /// the best score of the run, which goes to the platform's leaderboard each time it rises.
    /// </summary>
    public int Score
    {
        get => IsAi ? _score : Helper.GetCustomProperty(View, ScoreProperty, _score, 0);
        set
        {
            if (IsAi)
            {
                _score = value;
                return;
            }
            Helper.SetCustomProperty(View, ScoreProperty, ref _score, value);
            if (OwnedHere) UpdateLeaderboard();
        }
    }

    /// <summary>Resets the score to 0 on a computer car or the local car (the argument is not used).</summary>
    public void SetScore(int score)
    {
        if (IsAi || OwnedHere) Score = 0;
    }

    private void UpdateLeaderboard()
    {
        int s = Score;
        if (s <= SHighScore) return;
        SHighScore = s;
        AchievementManager.Instance.ReportScore(SHighScore, null);
    }

    /// <summary>The name the leaderboard shows: the owner's nickname, or a computer car's name tag.</summary>
    public string GetTag()
    {
        if (IsAi) return GetComponent<PlayerTag>()?.UserTag ?? "";
        var net = NetClient.Of(App);
        if (net.OfflineMode) return net.NickName;
        return View?.Owner?.NickName ?? "";
    }

    /// <summary>
    /// A power pickup on the local car: the engine torque rises by <paramref name="torque"/> while
    /// below three times its starting value; the HUD shows the torque again in every case.
    /// </summary>
    public void UpgradeEngineTorqueByPickup(float torque)
    {
        if (!OwnedHere || IsAi) return;
        var car = _carController;
        if (car is null) return;
        if (UpgradedEngineTorque < MaxUpgradedEngineTorque)
        {
            UpgradedEngineTorque += torque;
            car.EngineTorque = UpgradedEngineTorque;
        }
        _torqueUi?.OnTorqueChanged(car.EngineTorque);
    }

    /// <summary>Counts the HUD's coins up by an amount the caller has already added to the profile (local car only).</summary>
    public void UpdateCash(int increaseCashAmount)
    {
        if (OwnedHere && _coinsUi.IsAlive()) _coinsUi!.StartRoutine(_coinsUi.SetCashAmountCounter(increaseCashAmount));
    }

    /// <summary>Puts the engine torque back to what the car started with.</summary>
    public void ResetEngineTorque()
    {
        if (_carController is not null) _carController.EngineTorque = DefaultEngineTorque;
    }

    /// <summary>The best score of the run, one per running game.</summary>
    private sealed class HighScore
    {
        public int Value = 1;
        public static HighScore Current => App.Current.Singleton(static () => new HighScore());
    }
}
