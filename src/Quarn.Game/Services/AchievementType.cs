namespace Quarn.Game.Services;

/// <summary>The achievements the game can report.</summary>
public enum AchievementType
{
    FirstCrash = 0,
}
