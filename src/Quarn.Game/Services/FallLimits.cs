namespace Quarn.Game.Services;

/// <summary>Fall-count thresholds of the achievements.</summary>
public enum FallLimits
{
    FirstBlood = 1,
}
