using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using Quarn.Game.General;
using Quarn.Net;
using Quarn.Vehicles;

namespace Quarn.Game.InGameUi;

/// <summary>
/// The floating name over a car: a label from the "UI/Name" template on the HUD, kept 64 pixels
/// above the car's screen point. A computer car wears a nickname from the pool; another
/// player's car shows its owner's nickname, read again once a second. The local player's own
/// car has no label.
/// </summary>
public sealed class PlayerTag : Component, ICarNameTag
{
    /// <summary>The resource path of the label template.</summary>
    public const string TemplatePath = "UI/Name";
    /// <summary>Where a label goes while its car is not in front of the camera.</summary>
    public static readonly Vector3 OffScreen = new(9999, 9999, 9999);

    /// <summary>The name on the label (for a computer car, also the leaderboard's).</summary>
    public string? UserTag { get; set; }

    private GameObject? _playerTag;
    private Text? _label;
    private GameObject? _camGo;
    private Camera? _cam;
    private NetView? _pv;
    private bool _isAI;
    private float _time;
    private bool _shown;

    /// <summary>The label object (null for the local car, whose tag removes itself).</summary>
    public GameObject? Label => _playerTag;

    protected override void Start()
    {
        _isAI = GetComponent<AiCarController>() is not null;
        _pv = GetComponent<NetView>();
        var hud = App.Scenes.FindObjectOfType<CarDashboard>()?.Transform;
        _playerTag = App.Resources.LoadPrefab(TemplatePath)?.Instantiate(hud);
        if (_isAI) SetTag(AiTagsDistributor.GetNewAiTag());
        _camGo = App.Scenes.Find(CarCamera.ObjectName + "/" + CarCamera.PivotName + "/" + CarCamera.CameraName);
        _cam = _camGo?.GetComponent<Camera>();
        if (!_isAI && _pv is not null && _pv.IsMine)
        {
            // The local player's own car: no label over it.
            GameObject.Destroy(_playerTag);
            _playerTag = null;
            GameObject.Destroy(this);
        }
    }

    /// <summary>Longest name drawn in full; a longer one is cut short on the label (it stays whole in <see cref="UserTag"/>).</summary>
    public const int MaxShownChars = 24;

    /// <summary>Shows <paramref name="str"/> on the label's first active text.</summary>
    public void SetTag(string? str)
    {
        // The name is re-read every second: the label's text is rebuilt only when it changes.
        bool changed = !_shown || !string.Equals(str, UserTag, StringComparison.Ordinal);
        UserTag = str;
        if (_playerTag is null) return;
        if (_label is null || !_label.IsActiveAndEnabled)
        {
            _label = _playerTag.GetComponentInChildren<Text>();
            changed = true;
        }
        if (_label is null || !changed) return;
        _label.Content = Shorten(str ?? "");
        _shown = true;
    }

    /// <summary>The name as drawn: at most <see cref="MaxShownChars"/> characters, the last an ellipsis when cut.</summary>
    public static string Shorten(string name)
    {
        if (name.Length <= MaxShownChars) return name;
        int cut = MaxShownChars - 1;
        if (char.IsHighSurrogate(name[cut - 1])) cut--;
        return string.Concat(name.AsSpan(0, cut), "\u2026");
    }

    protected override void Update()
    {
        if (_playerTag is null) return;
        Place();
        if (_isAI) return;

        float now = App.Clock.Time;
        if (!(now > _time + 1f)) return;
        _time = now;
        var net = NetClient.Of(App);
        SetTag(net.OfflineMode ? net.NickName : _pv?.Owner?.NickName);
        if (_pv is not null && _pv.IsDestroyed)
        {
            // The car lost its network identity (its owner left): it goes, and its label with it.
            // A car that never had one (a showcase model) is left alone.
            GameObject.Destroy(GameObject);
            GameObject.Destroy(_playerTag);
        }
    }

    private void Place()
    {
        if (_camGo is null || _cam is null) return;
        var carPos = Transform.Position;
        var d = carPos - _camGo.Transform.Position;
        // In front of the camera: the angle to its forward direction is below 90 degrees.
        if (Vector3.Dot(_camGo.Transform.Forward, d) > 0)
        {
            var p = _cam.WorldToScreenPoint(carPos);
            _playerTag!.Transform.LocalPosition = new Vector3(p.X, p.Y + 64, p.Z);
        }
        else _playerTag!.Transform.LocalPosition = OffScreen;
    }

    protected override void OnDestroy() => GameObject.Destroy(_playerTag);
}
