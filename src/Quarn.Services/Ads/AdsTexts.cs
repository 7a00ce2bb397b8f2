namespace Quarn.Services.Ads;

/// <summary>
/// The texts of the SDK's overlays, by key, with their English wording. The game hands the SDK its
/// translator (<see cref="AdsSdk.Translate"/>); a key it does not know shows the English text.
/// </summary>
public static class AdsTexts
{
    public const string Close = "ads_close";
    public const string Sponsored = "ads_sponsored";
    public const string RewardIn = "ads_reward_in";
    public const string RewardEarned = "ads_reward_earned";
    public const string TestSuite = "ads_test_suite";

    /// <summary>The English text of a key (the key itself when it is not one of the SDK's).</summary>
    public static string English(string key) => key switch
    {
        Close => "Close",
        Sponsored => "Sponsored",
        RewardIn => "Reward in",
        RewardEarned => "Reward earned!",
        TestSuite => "Ads test suite",
        _ => key,
    };
}
