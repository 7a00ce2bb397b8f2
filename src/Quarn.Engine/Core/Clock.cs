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
    /// <summary>
    /// Seconds since the app started as the wall clock tells them: unlike <see cref="RealTime"/>,
    /// long frames (a slow first frame, a stall) count in full. For promises made to the player
    /// in seconds, such as how long the game waits for a server.
    /// </summary>
    public double WallTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; } = 1f / 60f;
    public int FrameCount { get; private set; }
    internal bool InFixedStep { get; set; }

    private float _deltaTime;

    internal void Advance(float realDelta, double wallDelta)
    {
        if (wallDelta > 0 && double.IsFinite(wallDelta)) WallTime += wallDelta;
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
