using System.Globalization;

namespace Quarn.Services.Ads;

/// <summary>
/// How the house-ads SDK behaves: its waits, whether ads are on at all, and the publisher id the
/// game starts it with. <see cref="FromEnvironment"/> reads the <c>QUARN_ADS</c> variable, a list
/// of words separated by commas:
/// <list type="bullet">
/// <item><c>off</c>: no ad is ever available (the SDK still starts and answers every call);</item>
/// <item><c>instant</c>: every wait is zero (tests);</item>
/// <item><c>fetch=S</c>, <c>first=S</c>, <c>again=S</c>, <c>video=S</c>, <c>endcard=S</c>: one wait, in seconds;</item>
/// <item><c>demo=interstitial</c>, <c>demo=rewarded</c>, <c>demo=suite</c>: show that overlay once, as soon as it
/// can be, starting the SDK if the game has not (to look at the ads without playing for them).</item>
/// </list>
/// <c>QUARN_ADS_PUBLISHER_ID</c> replaces the built-in publisher id.
/// </summary>
public sealed record AdsSettings
{
    /// <summary>The publisher id of the game's build.</summary>
    public const string BuiltInPublisherId = "5f0c3e9a1b7d42c8a6e4f20b9d13c7e5";

    /// <summary>The name of the environment variable that sets the waits or switches ads off.</summary>
    public const string Variable = "QUARN_ADS";
    public const string PublisherIdVariable = "QUARN_ADS_PUBLISHER_ID";

    /// <summary>False: nothing is ever available.</summary>
    public bool Enabled { get; init; } = true;
    /// <summary>Seconds from a rewarded fetch to the video being available.</summary>
    public float RewardedLoadSeconds { get; init; } = 2f;
    /// <summary>Seconds from start to the first interstitial being available.</summary>
    public float InterstitialFirstSeconds { get; init; } = 20f;
    /// <summary>Seconds from an interstitial's close to the next one being available.</summary>
    public float InterstitialAgainSeconds { get; init; } = 45f;
    /// <summary>Length of a rewarded video: the countdown the player watches.</summary>
    public float RewardedVideoSeconds { get; init; } = 5f;
    /// <summary>How long the end card of a watched video stays before it closes by itself.</summary>
    public float EndCardSeconds { get; init; } = 2f;
    public string PublisherId { get; init; } = BuiltInPublisherId;
    /// <summary>An overlay to show once by itself as soon as it can be (none in the game as shipped).</summary>
    public AdKind Demo { get; init; } = AdKind.None;

    /// <summary>Every wait zero: what tests use.</summary>
    public static AdsSettings Instant { get; } = new()
    {
        RewardedLoadSeconds = 0, InterstitialFirstSeconds = 0, InterstitialAgainSeconds = 0,
        RewardedVideoSeconds = 0, EndCardSeconds = 0,
    };

    /// <summary>The settings of this process's environment (defaults where the variables are unset).</summary>
    public static AdsSettings FromEnvironment(Action<string>? warn = null) =>
        Parse(Environment.GetEnvironmentVariable(Variable), Environment.GetEnvironmentVariable(PublisherIdVariable), warn);

    /// <summary>
    /// Reads a <c>QUARN_ADS</c> value. A word it does not know is reported through
    /// <paramref name="warn"/> and skipped; the words are applied left to right.
    /// </summary>
    public static AdsSettings Parse(string? value, string? publisherId = null, Action<string>? warn = null)
    {
        var s = new AdsSettings();
        if (!string.IsNullOrWhiteSpace(publisherId)) s = s with { PublisherId = publisherId.Trim() };
        if (string.IsNullOrWhiteSpace(value)) return s;
        foreach (var raw in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var word = raw.ToLowerInvariant();
            if (word == "off") { s = s with { Enabled = false }; continue; }
            if (word == "instant")
            {
                s = Instant with { Enabled = s.Enabled, PublisherId = s.PublisherId, Demo = s.Demo };
                continue;
            }
            int eq = word.IndexOf('=');
            if (word.StartsWith("demo="))
            {
                var kind = word[5..] switch
                {
                    "interstitial" => AdKind.Interstitial,
                    "rewarded" => AdKind.Rewarded,
                    "suite" => AdKind.TestSuite,
                    _ => AdKind.None,
                };
                if (kind != AdKind.None) { s = s with { Demo = kind }; continue; }
            }
            else if (eq > 0 && float.TryParse(word[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                && float.IsFinite(seconds) && seconds >= 0)
            {
                switch (word[..eq])
                {
                    case "fetch": s = s with { RewardedLoadSeconds = seconds }; continue;
                    case "first": s = s with { InterstitialFirstSeconds = seconds }; continue;
                    case "again": s = s with { InterstitialAgainSeconds = seconds }; continue;
                    case "video": s = s with { RewardedVideoSeconds = seconds }; continue;
                    case "endcard": s = s with { EndCardSeconds = seconds }; continue;
                }
            }
            warn?.Invoke($"Ads: the {Variable} setting '{raw}' is not understood; it is ignored.");
        }
        return s;
    }
}
