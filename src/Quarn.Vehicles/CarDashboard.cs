using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;

namespace Quarn.Vehicles;

/// <summary>
/// The on-screen dashboard, an object of a HUD canvas: the speed and gear of the local player's
/// car, and the on-screen controls of the active steering mode (arrow buttons, a steering wheel,
/// or a hint to tilt), with accelerator and brake pedals in every mode. It binds to each newly
/// spawned player car that this client owns, and feeds the controls to the player's car input.
/// </summary>
public sealed class CarDashboard : Component
{
    /// <summary>Degrees the on-screen wheel turns from centre to full lock.</summary>
    public float WheelLock { get; set; } = 160f;
    /// <summary>Degrees per second the released wheel springs back.</summary>
    public float WheelReturnSpeed { get; set; } = 540f;
    /// <summary>The hint shown in tilt mode; the game may put a translated text here.</summary>
    /// <summary>Sets the gas and brake pedals' captions (they read "GAS" and "BRAKE" until then).</summary>
    public void SetPedalLabels(string gas, string brake)
    {
        if (GasButton?.GetComponentInChildren<Text>() is { } g) g.Content = gas;
        if (BrakeButton?.GetComponentInChildren<Text>() is { } b) b.Content = brake;
    }

    public string TiltHint { get => _tiltHint?.Content ?? _tiltHintText; set { _tiltHintText = value; if (_tiltHint is not null) _tiltHint.Content = value; } }

    /// <summary>The car shown.</summary>
    public CarController? Car { get; private set; }

    public Text? SpeedText { get; private set; }
    public Text? GearText { get; private set; }
    public Button? LeftButton { get; private set; }
    public Button? RightButton { get; private set; }
    public Button? GasButton { get; private set; }
    public Button? BrakeButton { get; private set; }
    public Image? SteeringWheel { get; private set; }
    public GameObject? ArrowControls { get; private set; }
    public GameObject? WheelControls { get; private set; }
    public GameObject? TiltControls { get; private set; }
    /// <summary>Angle of the on-screen wheel: positive to the right.</summary>
    public float WheelAngle { get; private set; }

    private Text? _tiltHint;
    private string _tiltHintText = "Tilt to steer";
    private Image? _wheelMarker;
    private int _wheelFinger = -2;   // -2: not held, -1: the mouse, otherwise a touch id
    private float _wheelGrabAngle;
    private float _wheelGrabStart;
    private SteeringMode? _shownMode;
    private int _shownSpeed = -1;
    private int _shownGear = int.MinValue;
    private Action<CarController>? _onSpawned;

    private static readonly string[] SpeedStrings = Enumerable.Range(0, 1000).Select(i => i.ToString()).ToArray();

    /// <summary>Builds a dashboard on <paramref name="canvas"/> (the HUD's canvas or a widget on it).</summary>
    public static CarDashboard Create(Transform canvas)
    {
        var root = new GameObject("CarDashboard", canvas);
        var rootWidget = root.AddComponent<Widget>();
        rootWidget.Stretch = true;
        var dash = root.AddComponent<CarDashboard>();
        dash.Build();
        return dash;
    }

    private void Build()
    {
        var t = Transform;
        SpeedText = MakeText(t, "Speed", new Vector2(0.5f, 0), new Vector2(0, 46), new Vector2(140, 56), 52, "0");
        MakeText(t, "SpeedUnit", new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(200, 24), 20, "km/h");
        // Above the speed rather than beside it: beside, a narrow window puts it under the brake pedal.
        GearText = MakeText(t, "Gear", new Vector2(0.5f, 0), new Vector2(0, 104), new Vector2(70, 48), 40, "N");

        GasButton = MakeButton(t, "Gas", new Vector2(1, 0), new Vector2(-100, 110), new Vector2(120, 150), "GAS");
        BrakeButton = MakeButton(t, "Brake", new Vector2(1, 0), new Vector2(-240, 90), new Vector2(120, 110), "BRAKE");

        ArrowControls = new GameObject("Arrows", t);
        ArrowControls.AddComponent<Widget>().Stretch = true;
        LeftButton = MakeButton(ArrowControls.Transform, "Left", new Vector2(0, 0), new Vector2(100, 100), new Vector2(130, 130), "<");
        RightButton = MakeButton(ArrowControls.Transform, "Right", new Vector2(0, 0), new Vector2(250, 100), new Vector2(130, 130), ">");

        WheelControls = new GameObject("Wheel", t);
        WheelControls.AddComponent<Widget>().Stretch = true;
        var wheelObject = new GameObject("SteeringWheel", WheelControls.Transform);
        SteeringWheel = wheelObject.AddComponent<Image>();
        SteeringWheel.Anchor = new Vector2(0, 0);
        SteeringWheel.Offset = new Vector2(160, 160);
        SteeringWheel.Size = new Vector2(240, 240);
        SteeringWheel.CornerRadius = 120;
        SteeringWheel.Sprite = "SteeringWheel";
        SteeringWheel.Color = new Color(0.15f, 0.15f, 0.18f, 0.75f);
        SteeringWheel.BlocksPointer = true;
        var marker = new GameObject("Marker", wheelObject.Transform);
        _wheelMarker = marker.AddComponent<Image>();
        _wheelMarker.Size = new Vector2(30, 30);
        _wheelMarker.CornerRadius = 15;
        _wheelMarker.Color = new Color(0.95f, 0.8f, 0.2f, 0.95f);

        TiltControls = new GameObject("Tilt", t);
        TiltControls.AddComponent<Widget>().Stretch = true;
        _tiltHint = MakeText(TiltControls.Transform, "TiltHint", new Vector2(0, 0), new Vector2(170, 60), new Vector2(300, 40), 26, _tiltHintText);

        UpdateWheelMarker();
    }

    private static Text MakeText(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, int fontSize, string content)
    {
        var go = new GameObject(name, parent);
        var text = go.AddComponent<Text>();
        text.Anchor = anchor;
        text.Offset = offset;
        text.Size = size;
        text.FontSize = fontSize;
        text.Content = content;
        return text;
    }

    private static Button MakeButton(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string label)
    {
        var go = new GameObject(name, parent);
        var button = go.AddComponent<Button>();
        button.Anchor = anchor;
        button.Offset = offset;
        button.Size = size;
        var text = MakeText(go.Transform, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, size, 34, label);
        text.Color = Color.White;
        return button;
    }

    protected override void Start()
    {
        var announcements = CarAnnouncements.For(App);
        _onSpawned = OnPlayerCarSpawned;
        announcements.PlayerCarSpawned += _onSpawned;
        // A car that spawned before the dashboard existed is bound by the same rule.
        if (Car is null && announcements.LastPlayerCar is { } last && last.IsAlive()) OnPlayerCarSpawned(last);
    }

    // A hidden or removed dashboard holds no pedal down: the finger that was on it is gone with it.
    protected override void OnDisable()
    {
        var input = PlayerCarInput.For(App);
        input.OnScreenSteer = 0;
        input.OnScreenThrottle = 0;
    }

    protected override void OnDestroy()
    {
        if (_onSpawned is not null) CarAnnouncements.For(App).PlayerCarSpawned -= _onSpawned;
    }

    /// <summary>Binds to an announced car only if this client owns it; otherwise keeps the current car.</summary>
    private void OnPlayerCarSpawned(CarController car)
    {
        if (car.IsMine()) Car = car;
    }

    protected override void Update()
    {
        var mode = CarPhysicsSettings.For(App).Mode;
        if (_shownMode != mode)
        {
            _shownMode = mode;
            ArrowControls?.SetActive(mode == SteeringMode.Arrows);
            WheelControls?.SetActive(mode == SteeringMode.Wheel);
            TiltControls?.SetActive(mode == SteeringMode.Tilt);
        }

        float dt = App.Clock.DeltaTime;
        float steer = 0;
        if (mode == SteeringMode.Arrows)
        {
            if (IsHeld(LeftButton)) steer -= 1;
            if (IsHeld(RightButton)) steer += 1;
        }
        else if (mode == SteeringMode.Wheel)
        {
            steer = UpdateWheel(dt);
        }
        float throttle = 0;
        if (IsHeld(GasButton)) throttle += 1;
        if (IsHeld(BrakeButton)) throttle -= 1;

        var input = PlayerCarInput.For(App);
        input.OnScreenSteer = steer;
        input.OnScreenThrottle = throttle;

        ShowCar();
    }

    private void ShowCar()
    {
        if (Car is not { } car || car.IsDestroyed) return;
        int speed = Math.Clamp((int)MathF.Round(car.CurrentSpeed), 0, SpeedStrings.Length - 1);
        if (speed != _shownSpeed && SpeedText is not null)
        {
            _shownSpeed = speed;
            SpeedText.Content = SpeedStrings[speed];
        }
        int gear = car.Gearbox.Gear;
        if (gear != _shownGear && GearText is not null)
        {
            _shownGear = gear;
            GearText.Content = car.Gearbox.GearName;
        }
    }

    /// <summary>A control is held by a finger, or by the mouse, inside it.</summary>
    private bool IsHeld(Widget? w)
    {
        if (w is null || !w.IsActiveAndEnabled) return false;
        if (w is Button { Pressed: true }) return true;
        var rect = w.Rect;
        var input = App.Input;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase != TouchPhase.Ended && rect.Contains(touches[i].Position)) return true;
        return input.GetMouseButton(0) && rect.Contains(input.PointerPosition);
    }

    private float UpdateWheel(float dt)
    {
        if (SteeringWheel is null) return 0;
        var rect = SteeringWheel.Rect;
        var input = App.Input;
        var centre = rect.Center;

        if (_wheelFinger == -2)
        {
            var touches = input.Touches;
            for (int i = 0; i < touches.Count; i++)
                if (touches[i].Phase == TouchPhase.Began && rect.Contains(touches[i].Position)) { Grab(touches[i].FingerId, touches[i].Position, centre); break; }
            if (_wheelFinger == -2 && input.GetMouseButtonDown(0) && rect.Contains(input.PointerPosition))
                Grab(-1, input.PointerPosition, centre);
        }

        if (_wheelFinger != -2 && TryGetGrabPoint(out var p))
        {
            // Turning the wheel clockwise on screen (angle falling, with y up) steers right.
            float a = Angle(p - centre);
            WheelAngle = Math.Clamp(_wheelGrabStart - MathUtil.DeltaAngle(_wheelGrabAngle, a), -WheelLock, WheelLock);
        }
        else
        {
            _wheelFinger = -2;
            WheelAngle = MathUtil.MoveTowards(WheelAngle, 0, WheelReturnSpeed * dt);
        }
        UpdateWheelMarker();
        return WheelAngle / WheelLock;
    }

    private void Grab(int finger, Vector2 at, Vector2 centre)
    {
        _wheelFinger = finger;
        _wheelGrabAngle = Angle(at - centre);
        _wheelGrabStart = WheelAngle;
    }

    private bool TryGetGrabPoint(out Vector2 p)
    {
        var input = App.Input;
        if (_wheelFinger == -1)
        {
            p = input.PointerPosition;
            return input.GetMouseButton(0);
        }
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == _wheelFinger && touches[i].Phase != TouchPhase.Ended) { p = touches[i].Position; return true; }
        p = default;
        return false;
    }

    private void UpdateWheelMarker()
    {
        if (_wheelMarker is null || SteeringWheel is null) return;
        // The marker sits at the top of the rim and travels round it as the wheel turns.
        float r = SteeringWheel.Size.X * 0.5f - 18f;
        float a = (90f - WheelAngle) * MathUtil.Deg2Rad;
        _wheelMarker.Offset = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    private static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X) * MathUtil.Rad2Deg;

}
