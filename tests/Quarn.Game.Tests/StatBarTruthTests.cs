/*
 * Compares the garage's stat bars with measured driving: CarTrials supplies one row per car, and
 * each bar must rank the cars nearly as the measurements do. A separate theory checks the rank
 * correlation on small lists worked by hand.
 */
using Quarn.Game.Content.Cars;

namespace Quarn.Game.Tests;

/// <summary>The garage's stat bars against the cars as they drive (the benchmark "carstats" prints the table).</summary>
public class StatBarTruthTests
{
    [Fact]
    public void Each_bar_orders_the_cars_as_they_drive_and_every_dearer_car_beats_every_cheaper_one_somewhere()
    {
        var rows = CarTrials.MeasureAll();
        Assert.Equal(16, rows.Count);

        var (speed, accel, torque, brakes) = CarTrials.Correlations(rows);
        Assert.True(speed >= 0.9, $"speed bar: {speed:F2}");
        Assert.True(accel >= 0.9, $"acceleration bar: {accel:F2}");
        Assert.True(torque >= 0.9, $"torque bar: {torque:F2}");
        Assert.True(brakes >= 0.9, $"brake bar: {brakes:F2}");

        var none = new List<string>();
        // Sixteen rows make 120 pairs. Row j counts as the dearer car, so this relies on
        // MeasureAll returning rows in rising price order.
        for (int i = 0; i < rows.Count; i++)
            for (int j = i + 1; j < rows.Count; j++)
                if (!rows[j].BetterOnSomething(rows[i])) none.Add($"{rows[j].Name} over {rows[i].Name}");
        Assert.Empty(none);
        // No bar is shown full for more than one car: the dearest cars stay told apart.
        for (int bar = 0; bar < 4; bar++) Assert.True(rows.Count(r => r.Bars[bar] >= 1f) <= 1, $"bar {bar}");
    }

    /// <summary>
    /// Third row: two swapped ranks give 1 - 6·2/(4·15) = 0.8. Fourth row: tied values share rank
    /// 1.5, giving 4.5/√(4.5·5) ≈ 0.9487.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 2f, 3f, 4f }, new[] { 10f, 20f, 30f, 40f }, 1.0)]
    [InlineData(new[] { 1f, 2f, 3f, 4f }, new[] { 4f, 3f, 2f, 1f }, -1.0)]
    [InlineData(new[] { 1f, 2f, 3f, 4f }, new[] { 1f, 3f, 2f, 4f }, 0.8)]
    [InlineData(new[] { 1f, 1f, 2f, 3f }, new[] { 5f, 6f, 7f, 8f }, 0.9487)]
    public void Rank_correlation_follows_the_ranks(float[] a, float[] b, double expected)
    {
        var pairs = a.Zip(b).ToList();
        Assert.Equal(expected, CarTrials.Spearman(pairs, p => p.First, p => p.Second), 3);
    }
}
