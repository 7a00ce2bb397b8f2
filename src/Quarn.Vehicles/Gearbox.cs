namespace Quarn.Vehicles;

/// <summary>
/// An automatic gearbox for the engine sound and the dashboard, and a little character in the
/// pull: each gear covers a share of the car's top speed, the engine revs from idle to the red
/// line across it, lower gears pull harder, and the pull dips briefly at each change.
/// </summary>
public sealed class Gearbox
{
    /// <summary>Share of the top speed at which each forward gear reaches the red line.</summary>
    private static readonly float[] GearTopShare = { 0.2f, 0.38f, 0.56f, 0.76f, 1.0f };
    /// <summary>Pull of each forward gear relative to the engine torque.</summary>
    private static readonly float[] GearPull = { 1.3f, 1.12f, 1.0f, 0.92f, 0.85f };

    public const float IdleRpm = 900f;
    public const float RedLineRpm = 7000f;
    private const float ShiftTime = 0.25f;
    private const float ShiftPull = 0.55f;

    /// <summary>0 neutral, -1 reverse, 1..5 forward gears.</summary>
    public int Gear { get; private set; }
    public float Rpm { get; private set; } = IdleRpm;
    public static int ForwardGears => GearTopShare.Length;

    private float _shiftTimer;

    /// <summary>Advances the gearbox; <paramref name="speed"/> is forward speed in m/s, <paramref name="topSpeed"/> in m/s.</summary>
    public void Step(float speed, float topSpeed, float throttle, float dt)
    {
        if (_shiftTimer > 0) _shiftTimer -= dt;
        float abs = MathF.Abs(speed);
        if (speed < -0.5f || (throttle < -0.05f && abs < 0.5f)) Gear = -1;
        else if (abs < 0.5f && throttle <= 0.05f && throttle >= -0.05f) Gear = Gear == -1 ? 0 : Math.Max(0, Math.Min(Gear, 1));
        else if (Gear <= 0) Gear = 1;

        if (Gear >= 1)
        {
            float gearTop = topSpeed * GearTopShare[Gear - 1];
            if (Gear < ForwardGears && abs > gearTop * 0.95f) Shift(+1);
            else if (Gear > 1 && abs < topSpeed * GearTopShare[Gear - 2] * 0.8f) Shift(-1);
        }

        float targetRpm;
        if (Gear == 0) targetRpm = IdleRpm + (RedLineRpm - IdleRpm) * 0.6f * MathF.Max(0, MathF.Abs(throttle));
        else
        {
            float top = Gear == -1 ? topSpeed * GearTopShare[0] : topSpeed * GearTopShare[Gear - 1];
            targetRpm = IdleRpm + (RedLineRpm - IdleRpm) * Math.Clamp(abs / MathF.Max(0.1f, top), 0f, 1.05f);
        }
        // The needle follows quickly but not instantly, so gear changes sound like changes.
        Rpm += (targetRpm - Rpm) * Math.Clamp(dt * 10f, 0f, 1f);
    }

    private void Shift(int by)
    {
        if (_shiftTimer > 0) return;
        Gear += by;
        _shiftTimer = ShiftTime;
    }

    /// <summary>How hard the engine pulls now, as a factor of its torque.</summary>
    public float PullFactor
    {
        get
        {
            if (Gear == 0) return 1.3f;
            if (Gear == -1) return 1.2f;
            // A broad torque curve: strongest in the middle of the rev range.
            float curve = 0.82f + 0.18f * MathF.Sin(MathF.PI * Rpm01);
            float pull = GearPull[Gear - 1] * curve;
            return _shiftTimer > 0 ? pull * ShiftPull : pull;
        }
    }

    /// <summary>Engine speed as a share of the red line, for the sound.</summary>
    public float Rpm01 => Math.Clamp((Rpm - IdleRpm) / (RedLineRpm - IdleRpm), 0f, 1f);

    public void Reset()
    {
        Gear = 0;
        Rpm = IdleRpm;
        _shiftTimer = 0;
    }

    private static readonly string[] GearNames = { "R", "N", "1", "2", "3", "4", "5" };
    public string GearName => GearNames[Gear + 1];
}
