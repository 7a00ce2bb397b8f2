/*
 * Checks that game state reached through static members belongs to the current app rather than to
 * the process. A second app is created while the first is alive, becomes current and must show
 * defaults; disposing it makes the first current again with its values intact.
 */
using Quarn.Game.Consts;
using Quarn.Game.General;
using Quarn.Game.Garage;

namespace Quarn.Game.Tests;

public class AppIsolationTests
{
    [Fact]
    public void Two_apps_in_one_process_keep_their_own_game_state()
    {
        var a = new GameTestApp(seed: 1);
        a.App.Resources.AddText(NicknamePool.ResourceName, "Alpha\nBravo\n");
        Statics.SelectedVehicleId = 40;
        Statics.AdRewardAmount = 750;
        PlayerManager.Instance.AddCash(300);
        SettingsManager.Instance.Control = ControlType.Wheel;
        var nameA = AiTagsDistributor.GetNewAiTag();
        var profileA = PlayerManager.Instance;
        var settingsA = SettingsManager.Instance;

        // Both apps use seed 1, so any difference seen inside this block comes from the state set
        // on a, not from the seed.
        using (var b = new GameTestApp(seed: 1))
        {
            Assert.Equal(0, Statics.SelectedVehicleId);
            Assert.Equal(500, Statics.AdRewardAmount);
            Assert.NotSame(profileA, PlayerManager.Instance);
            Assert.Equal(0, PlayerManager.Instance.CashAmount);
            Assert.NotSame(settingsA, SettingsManager.Instance);
            Assert.Equal(ControlType.Arrows, SettingsManager.Instance.Control);
            Assert.False(b.Prefs.HasKey(PlayerManager.CashAmountPrefStr));
            // b deals from the game's own list; a's two-name pool is untouched by it.
            AiTagsDistributor.LoadNicknames();
            Assert.True(AiTagsDistributor.PoolOf(b.App).Available.Count > 100);
            // Written while b is current; the 40 expected after the block shows that it did not
            // reach a.
            Statics.SelectedVehicleId = 150;
        }

        Assert.Equal(40, Statics.SelectedVehicleId);
        Assert.Equal(750, Statics.AdRewardAmount);
        Assert.Same(profileA, PlayerManager.Instance);
        Assert.Equal(300, a.Prefs.GetInt(PlayerManager.CashAmountPrefStr));
        var pool = AiTagsDistributor.PoolOf(a.App);
        // Of a's two names one was dealt and one is left, just as before b existed.
        Assert.Equal(new[] { nameA }, pool.Dealt);
        Assert.Single(pool.Available);
        a.Dispose();
    }
}
