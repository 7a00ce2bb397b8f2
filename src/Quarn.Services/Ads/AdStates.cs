namespace Quarn.Services.Ads;

/// <summary>The state strings the SDK hands its display listeners.</summary>
public static class AdStates
{
    /// <summary>Rewarded: the video was watched to its end.</summary>
    public const string IncentivizedComplete = "incentivized_result_complete";
    /// <summary>Rewarded: the video was closed before its end.</summary>
    public const string IncentivizedIncomplete = "incentivized_result_incomplete";

    /// <summary>Interstitial: one covers the window.</summary>
    public const string Show = "show";
    /// <summary>Interstitial: it was closed.</summary>
    public const string Hide = "hide";
    /// <summary>Interstitial: the player clicked the ad itself (not its close control).</summary>
    public const string Click = "click";
    /// <summary>Interstitial: a show was asked for while none was available.</summary>
    public const string Failed = "failed";
    /// <summary>Interstitial: one has become ready to show.</summary>
    public const string Available = "available";
}
