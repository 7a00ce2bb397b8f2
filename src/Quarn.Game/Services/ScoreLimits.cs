namespace Quarn.Game.Services;

/// <summary>Score thresholds of the achievements.</summary>
public enum ScoreLimits
{
    Delorean = 82,
}
