namespace Quarn.Vehicles;

/// <summary>
/// The sideways grip of a tyre against how much it slides. Grip rises to its peak while the
/// tyre only creeps sideways, then falls off to the sliding grip once it really slides: a car
/// pushed past the peak drifts, and comes back as soon as the slide falls under the peak again.
/// </summary>
public readonly struct TyreGrip
{
    public TyreGrip(float peak, float slide, float peakSlip = 0.12f, float fullSlip = 0.4f)
    {
        Peak = peak;
        Slide = slide;
        PeakSlip = peakSlip;
        FullSlip = fullSlip;
    }

    /// <summary>Friction coefficient at the peak of the curve.</summary>
    public float Peak { get; }
    /// <summary>Friction coefficient while sliding.</summary>
    public float Slide { get; }
    /// <summary>Slip (sideways speed over ground speed) at which the peak is reached.</summary>
    public float PeakSlip { get; }
    /// <summary>Slip from which the tyre only has its sliding grip.</summary>
    public float FullSlip { get; }

    /// <summary>Friction coefficient at a slip of <paramref name="slip"/> (0 = rolling straight, 1 = fully sideways).</summary>
    public float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        if (slip <= PeakSlip) return Peak * (0.85f + 0.15f * slip / PeakSlip);
        if (slip >= FullSlip) return Slide;
        float t = (slip - PeakSlip) / (FullSlip - PeakSlip);
        // Smooth fall from the peak to the slide level.
        t = t * t * (3f - 2f * t);
        return Peak + (Slide - Peak) * t;
    }
}
