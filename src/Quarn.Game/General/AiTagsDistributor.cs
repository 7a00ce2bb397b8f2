using Quarn.Engine;

namespace Quarn.Game.General;

/// <summary>
/// Nicknames for computer cars, so they look like human players. The pool belongs to the running
/// app and lives across scene loads; see <see cref="NicknamePool"/> for how names are spelt and dealt.
/// </summary>
public static class AiTagsDistributor
{
    /// <summary>Reads the "Nicknames" text resource and adds its names, in a random spelling, to the pool.</summary>
    public static void LoadNicknames() => PoolOf(App.Current).Load();

    /// <summary>Deals a nickname not dealt since the pool was last refilled.</summary>
    public static string GetNewAiTag() => PoolOf(App.Current).Deal();

    /// <summary>
    /// The pool of <paramref name="app"/>. Its generator is seeded from the app's generator on first use:
    /// from the clock in the game, repeatable in a test that seeds its app.
    /// </summary>
    internal static NicknamePool PoolOf(App app) =>
        app.Singleton(static a => new NicknamePool(a, new Random(a.Random.Range(0, int.MaxValue))));
}
