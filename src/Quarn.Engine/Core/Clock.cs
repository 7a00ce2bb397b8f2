namespace Quarn.Engine;

/// <summary>The app's clock. Tests drive it by hand with fixed steps.</summary>
public sealed class Clock
{
    /// <summary>Scaled game time in seconds since the app started.</summary>
    public float Time { get; private set; }
    /// <summary>Scaled length of the current frame (the fixed step inside a fixed update).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;
    /// <summary>Unscaled time since the app started.</summary>
    public float RealTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; } = 1f / 60f;
    public int FrameCount { get; private set; }
    internal bool InFixedStep { get; set; }

    private float _deltaTime;

    internal void Advance(float realDelta)
    {
        // One bad reading (NaN, infinity) would poison every later time and wait for good.
        if (!(realDelta >= 0) || !float.IsFinite(realDelta)) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        RealTime += realDelta;
        _deltaTime = realDelta * TimeScale;
        if (!float.IsFinite(_deltaTime)) _deltaTime = 0;
        Time += _deltaTime;
        FrameCount++;
    }
}
