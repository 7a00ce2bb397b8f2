/*
 * Checks how computer drivers' nicknames are loaded from a text resource, spelled at random and
 * dealt from a pool. WithNicknames swaps the list of a fresh test app, and the static
 * AiTagsDistributor then works on the pool of that current app, which Pool exposes for checking.
 * Names move from Available to Dealt as they are handed out and come back when none are left.
 * Since loading varies the spelling, most comparisons go through Plain; those that compare exact
 * spellings rely on equal seeds.
 */
using System.Text.RegularExpressions;
using Quarn.Engine;
using Quarn.Game.General;

namespace Quarn.Game.Tests;

public class AiTagsDistributorTests
{
    /// <summary>
    /// A null text removes the resource altogether, which is a different case from an empty one.
    /// The new app becomes the current one, so the distributor calls that follow use its list.
    /// </summary>
    private static GameTestApp WithNicknames(string? text, int seed = 1)
    {
        var game = new GameTestApp(seed);
        if (text is null) game.App.Resources.Remove(NicknamePool.ResourceName);
        else game.App.Resources.AddText(NicknamePool.ResourceName, text);
        return game;
    }

    /// <summary>A dealt name back in its file spelling: without the rare suffixes, in lower case.</summary>
    private static string Plain(string name)
    {
        // The order matters because a name with both suffixes ends in "-de-TR": "Alpha-de-TR"
        // becomes "Alpha-de", then "Alpha", then "alpha". Testing for "-de" first would leave it
        // in place.
        if (name.EndsWith("-TR", StringComparison.Ordinal)) name = name[..^3];
        if (name.EndsWith("-de", StringComparison.Ordinal)) name = name[..^3];
        return name.ToLowerInvariant();
    }

    private static NicknamePool Pool(GameTestApp game) => AiTagsDistributor.PoolOf(game.App);

    [Fact]
    public void Three_names_are_dealt_once_each_before_any_repeats()
    {
        using var game = WithNicknames("Alpha\nBravo\nCharlie\n");
        AiTagsDistributor.LoadNicknames();

        var pass = new[] { AiTagsDistributor.GetNewAiTag(), AiTagsDistributor.GetNewAiTag(), AiTagsDistributor.GetNewAiTag() };
        var fourth = AiTagsDistributor.GetNewAiTag();

        Assert.Equal(3, pass.Distinct().Count());
        Assert.Equal(new[] { "alpha", "bravo", "charlie" }, pass.Select(Plain).Order());
        Assert.Contains(fourth, pass);
        // The fourth call finds nothing available, so all three names return and one is dealt at
        // once: two remain available and Dealt starts over with that one name.
        Assert.Equal(2, Pool(game).Available.Count);
        Assert.Equal(new[] { fourth }, Pool(game).Dealt);
    }

    [Theory]
    [InlineData("Alpha\r\nBravo\r\nCharlie\r\n")]
    [InlineData("Alpha\n\nBravo\n\n\nCharlie")]
    [InlineData("  Alpha \n\tBravo\nCharlie  \n")]
    public void Line_ends_empty_lines_and_surrounding_space_change_nothing(string variant)
    {
        using var plain = WithNicknames("Alpha\nBravo\nCharlie\n", seed: 7);
        AiTagsDistributor.LoadNicknames();
        // Copied to an array now, because the pool's app is disposed before the comparison.
        var expected = Pool(plain).Available.Order().ToArray();
        plain.Dispose();

        using var other = WithNicknames(variant, seed: 7);
        AiTagsDistributor.LoadNicknames();

        // Compared without Plain: with the same seed 7 even the random spellings must match, so a
        // skipped blank line must not use up a random draw.
        Assert.Equal(expected, Pool(other).Available.Order());
    }

    [Fact]
    public void A_line_of_spaces_is_an_empty_name()
    {
        using var game = WithNicknames("Alpha\n   \nBravo\n");
        AiTagsDistributor.LoadNicknames();

        // Lines that are wholly empty are dropped, but three spaces count as a line and are
        // trimmed to "" afterwards, which sorts first here.
        Assert.Equal(new[] { "", "alpha", "bravo" }, Pool(game).Available.Select(Plain).Order());
    }

    [Fact]
    public void Dealing_before_any_load_loads_first()
    {
        using var game = WithNicknames("Alpha\nBravo\n");

        var name = AiTagsDistributor.GetNewAiTag();

        Assert.True(Pool(game).Loaded);
        Assert.Contains(Plain(name), new[] { "alpha", "bravo" });
        Assert.Equal(1, game.Log.Count("Nicknames loaded. "));
        AiTagsDistributor.GetNewAiTag();
        // One of the two names is still available, so the second deal has no reason to load again.
        Assert.Equal(1, game.Log.Count("Nicknames loaded. "));
    }

    [Fact]
    public void A_second_load_makes_dealt_names_available_again_next_to_the_earlier_spellings()
    {
        using var game = WithNicknames("Alpha\nBravo\nCharlie\n");
        AiTagsDistributor.LoadNicknames();
        var dealt = Enumerable.Range(0, 3).Select(_ => AiTagsDistributor.GetNewAiTag()).ToHashSet();
        Assert.Empty(Pool(game).Available);

        AiTagsDistributor.LoadNicknames();

        // The reload offers all three names again although Dealt still holds them, so a name can
        // now be in both collections, perhaps in two spellings.
        Assert.Equal(new[] { "alpha", "bravo", "charlie" }, Pool(game).Available.Select(Plain).Order());
        Assert.Equal(dealt, Pool(game).Dealt);
        // Compared in plain form, since the reload may have spelled the same name differently.
        Assert.Contains(Plain(AiTagsDistributor.GetNewAiTag()), dealt.Select(Plain));
        Assert.Equal(2, game.Log.Count("Nicknames loaded. "));
    }

    [Fact]
    public void Spellings_vary_at_the_intended_rates()
    {
        const int count = 4000;
        // Four digits keep all 4000 names distinct, from Racer0000 to Racer3999, so none can merge
        // with another in the pool.
        var names = Enumerable.Range(0, count).Select(i => $"Racer{i:D4}").ToArray();
        using var game = WithNicknames(string.Join("\n", names), seed: 3);
        AiTagsDistributor.LoadNicknames();
        var pool = Pool(game).Available;

        double Share(Func<string, bool> test) => pool.Count(test) / (double)count;
        var bare = pool.Select(n => n.Replace("-de", "").Replace("-TR", "")).ToArray();

        Assert.Equal(count, pool.Count);
        // The bounds leave room for chance: of 4000 names, 1200 to 1480 may be all lower case, 140
        // to 260 upper case, and 16 to 68 may carry each suffix.
        Assert.InRange(bare.Count(n => n.StartsWith("racer", StringComparison.Ordinal)) / (double)count, 0.30, 0.37);
        Assert.InRange(bare.Count(n => n.StartsWith("RACER", StringComparison.Ordinal)) / (double)count, 0.035, 0.065);
        Assert.InRange(Share(n => n.Contains("-de")), 0.004, 0.017);
        Assert.InRange(Share(n => n.EndsWith("-TR")), 0.004, 0.017);
        // Plain depends on this order of the two suffixes when it strips them.
        Assert.All(pool.Where(n => n.Contains("-de") && n.Contains("-TR")), n => Assert.EndsWith("-de-TR", n));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("\n\n")]
    public void Without_any_name_the_pool_is_loaded_empty_and_deals_numbered_player_names(string? text)
    {
        using var game = WithNicknames(text);

        AiTagsDistributor.LoadNicknames();
        var first = AiTagsDistributor.GetNewAiTag();
        var second = AiTagsDistributor.GetNewAiTag();

        Assert.True(Pool(game).Loaded);
        Assert.Empty(Pool(game).Available);
        Assert.Matches("^Player[0-9]{4}$", first);
        Assert.Matches("^Player[0-9]{4}$", second);
        Assert.Equal(0, game.ErrorCount);
        // Two deals from the empty pool still leave this message in the log just once.
        Assert.Equal(1, game.Log.Count("The nickname pool is empty"));
        // The time varies from run to run, so the pattern accepts any number, but its decimal
        // separator must be a point.
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Info
            && Regex.IsMatch(l.Message, @"^Nicknames loaded\. [0-9]+(\.[0-9]+)? milliseconds$"));
    }

    [Fact]
    public void The_same_app_seed_deals_the_same_names()
    {
        // Each call builds and disposes its own app, so nothing but the seed can make the two runs
        // agree.
        string[] Deal(int seed)
        {
            using var game = new GameTestApp(seed);
            return Enumerable.Range(0, 20).Select(_ => AiTagsDistributor.GetNewAiTag()).ToArray();
        }

        Assert.Equal(Deal(11), Deal(11));
    }

    [Fact]
    public void The_games_own_list_holds_a_few_hundred_distinct_names()
    {
        using var game = new GameTestApp();
        // Empty lines go before trimming, so a line of spaces in the list would survive as "" and
        // fail the check below.
        var lines = game.App.Resources.LoadText(NicknamePool.ResourceName)!
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()).ToArray();

        AiTagsDistributor.LoadNicknames();

        Assert.InRange(lines.Length, 300, 400);
        Assert.DoesNotContain("", lines);
        // Lower case is used because the random spelling changes case: two entries differing in
        // case alone could be dealt as the same name.
        Assert.Equal(lines.Length, lines.Select(l => l.ToLowerInvariant()).Distinct().Count());
        Assert.Equal(lines.Length, Pool(game).Available.Count);
        Assert.All(lines, l => Assert.InRange(l.Length, 2, 16));
    }
}
