using Quarn.Engine;
using Quarn.Engine.Tween;
using Quarn.Engine.UI;

namespace Quarn.Game.Garage;

/// <summary>
/// The garage's four stat bars. A new car sends each bar easing from wherever it stands to the
/// car's share; a car picked while the bars still move sends them on from there.
/// </summary>
public sealed class VehicleStats : Component
{
    /// <summary>Seconds a bar takes to reach a new value.</summary>
    public float TweenDuration { get; set; } = 0.6f;
    public Image? TopSpeedBar { get; set; }
    public Image? AccelerationBar { get; set; }
    public Image? TorkBar { get; set; }
    public Image? BrakeBar { get; set; }

    // The step callbacks are made once, so a new car starts four tweens without new closures.
    private Action<float>? _setTopSpeed, _setAcceleration, _setTork, _setBrake;

    protected override void Awake()
    {
        _setTopSpeed = v => SetFill(TopSpeedBar, v);
        _setAcceleration = v => SetFill(AccelerationBar, v);
        _setTork = v => SetFill(TorkBar, v);
        _setBrake = v => SetFill(BrakeBar, v);
    }

    protected override void Start()
    {
        SetFill(TopSpeedBar, 0);
        SetFill(AccelerationBar, 0);
        SetFill(TorkBar, 0);
        SetFill(BrakeBar, 0);
    }

    public void SetNewStats(GarageVehicle? vehicle)
    {
        if (vehicle is null) return;
        Animate("TopSpeed", TopSpeedBar, vehicle.TopSpeedRatio, _setTopSpeed!);
        Animate("Acceleration", AccelerationBar, vehicle.AccelerationRatio, _setAcceleration!);
        Animate("Tork", TorkBar, vehicle.TorkRatio, _setTork!);
        Animate("Brake", BrakeBar, vehicle.BreakRatio, _setBrake!);
    }

    private void Animate(string key, Image? bar, float to, Action<float> onStep)
    {
        if (bar is null) return;
        Tweens.Float(key, bar.FillAmount, to, TweenDuration, onStep, Ease.OutCubic, owner: this);
    }

    // A share above 1 shows a full bar; the image draws no more than all of itself.
    private static void SetFill(Image? bar, float value)
    {
        if (bar is not null && !bar.IsDestroyed) bar.FillAmount = Math.Clamp(value, 0f, 1f);
    }
}
