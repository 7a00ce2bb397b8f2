using System.Numerics;
using Quarn.Engine;

namespace Quarn.Game.InGameUi;

/// <summary>
/// Draws the eye to a widget by swelling it to <see cref="ScaleAmount"/> times its size and back,
/// one swell-and-shrink every 2 / <see cref="ScaleSpeed"/> seconds, while enabled. It starts
/// switched off: a caller turns it on with <see cref="SetEnable"/>.
/// </summary>
public sealed class ButtonScaler : Component
{
    /// <summary>Factor applied to the widget's starting scale at the top of a pulse.</summary>
    public float ScaleAmount { get; set; } = 1.15f;
    /// <summary>Timer units per second (one unit is a swell from the starting to the enlarged scale).</summary>
    public float ScaleSpeed { get; set; } = 5f;

    private float mScaleTimer;
    private Vector3 mTargetScale;
    private Vector3 mDefaultScale;
    private bool mScaleUp = true;
    private bool _started;
    // A caller that switched the pulse on before this component started keeps it on.
    private bool _enabledBeforeStart;

    protected override void Start()
    {
        _started = true;
        mDefaultScale = Transform.LocalScale;
        mTargetScale = mDefaultScale * ScaleAmount;
        ResetTimers();
        if (!_enabledBeforeStart) Enabled = false;
    }

    /// <summary>Switches the pulse on or off; a change of state restarts it from the starting scale.</summary>
    public void SetEnable(bool enable)
    {
        if (enable != Enabled) ResetTimers();
        if (!_started) _enabledBeforeStart = enable;
        Enabled = enable;
    }

    /// <summary>The pulse starts again from the starting scale at the next frame.</summary>
    public void ResetTimers()
    {
        mScaleUp = true;
        mScaleTimer = 0;
    }

    protected override void Update()
    {
        Transform.LocalScale = Vector3.Lerp(mDefaultScale, mTargetScale, Math.Clamp(mScaleTimer, 0f, 1f));
        float step = App.Clock.DeltaTime * ScaleSpeed;
        mScaleTimer += mScaleUp ? step : -step;
        if (mScaleTimer > 1) mScaleUp = false;
        else if (mScaleTimer < 0) mScaleUp = true;
    }
}
