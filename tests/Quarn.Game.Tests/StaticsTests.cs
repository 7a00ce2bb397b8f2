/*
 * Pins down the game's fixed tables and constants: vehicle ids with their assets and prices, the
 * reward amount, the shared waits and the numbers of the control types. The selected vehicle is
 * static state, so the tests that use it create a GameTestApp first and set the id afterwards.
 */
using Quarn.Engine;
using Quarn.Game.Consts;

namespace Quarn.Game.Tests;

public class StaticsTests
{
    [Fact]
    public void Vehicle_tables_hold_the_same_16_ids_in_ascending_order_without_90()
    {
        // Ids run 10, 20 and so on to 170; leaving out 90 makes 16. Keys are compared in sequence,
        // so the tables' enumeration order matters too.
        var expectedIds = Enumerable.Range(1, 17).Select(i => i * 10).Where(id => id != 90).ToArray();

        Assert.Equal(expectedIds, Statics.CarNoToName.Keys.ToArray());
        Assert.Equal(expectedIds, Statics.CarToPrice.Keys.ToArray());
        Assert.False(Statics.CarNoToName.ContainsKey(90));
        Assert.False(Statics.CarToPrice.ContainsKey(90));
        Assert.Equal(16, Statics.CarNoToName.Values.Distinct().Count());
    }

    [Theory]
    [InlineData(10, "IO_E36", 20000)]
    [InlineData(100, "IO_Passied", 6000)]
    [InlineData(110, "IO_Model_Cars_Lingo", 0)]
    [InlineData(130, "IO_Caravan", 100000)]
    [InlineData(150, "IO_Thunder", 2500)]
    [InlineData(170, "IO_Diesel", 16000)]
    public void Vehicle_rows(int id, string assetName, int price)
    {
        Assert.Equal(assetName, Statics.CarNoToName[id]);
        Assert.Equal(price, Statics.CarToPrice[id]);
    }

    [Fact]
    public void A_fresh_app_has_no_selected_vehicle_and_the_video_reward_is_500()
    {
        using var game = new GameTestApp();

        Assert.Equal(0, Statics.SelectedVehicleId);
        Assert.Equal(500, Statics.AdRewardAmount);

        Statics.SelectedVehicleId = 40;
        Assert.Equal(40, Statics.SelectedVehicleId);
    }

    /// <summary>
    /// Id 0 means nothing is selected and gives the default without a warning. A known id gives its
    /// own asset, while 90 and -40 give the default and one warning.
    /// </summary>
    [Theory]
    [InlineData(0, "IO_Passied", 0)]
    [InlineData(40, "IO_Sedan", 0)]
    [InlineData(90, "IO_Passied", 1)]
    [InlineData(-40, "IO_Passied", 1)]
    public void An_unknown_selected_vehicle_spawns_the_default_with_one_warning(int selected, string asset, int warnings)
    {
        using var game = new GameTestApp();
        Statics.SelectedVehicleId = selected;

        Assert.Equal(asset, Statics.SelectedVehicleAsset(100));
        Assert.Equal(warnings, game.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains($"id {selected}:")));
        // Counts every level but Info, so an error logged beside the warning would fail the test.
        Assert.Equal(warnings, game.Log.Lines.Count(l => l.Level != LogLevel.Info));
    }

    [Fact]
    public void Shared_waits_are_single_objects_with_the_right_durations()
    {
        Assert.Equal("quarn.io_v0.10", C.VersionString);
        Assert.Same(WaitEndOfFrame.Instance, C.WaitForFrame);
        Assert.Equal(1f, C.WaitFor1Sec.Seconds);
        Assert.Equal(0.1f, C.WaitFor100MiliSec.Seconds);
    }

    /// <summary>
    /// These numbers are what the preferences hold, so reordering the enum would change the meaning
    /// of settings already saved.
    /// </summary>
    [Theory]
    [InlineData(ControlType.Arrows, 0)]
    [InlineData(ControlType.Wheel, 1)]
    [InlineData(ControlType.Accelerometer, 2)]
    public void Control_types_keep_their_stored_values(ControlType type, int value) => Assert.Equal(value, (int)type);
}
