using System.Numerics;
using Quarn.Net;

namespace Quarn.Net.Tests;

public class SnapshotBufferTests
{
    private static SnapshotBuffer Moving(double until, float speed = 10f)
    {
        var b = new SnapshotBuffer();
        for (double t = 0; t <= until + 1e-9; t += 0.1) b.Add(t, new Vector3((float)t * speed, 0, 0), Quaternion.Identity, new Vector3(speed, 0, 0));
        return b;
    }

    [Theory]
    [InlineData(0.55, 4.5f)]  // between two states, the delay behind: on the line
    [InlineData(0.62, 5.2f)]
    public void Shows_the_motion_the_delay_behind(double now, float expectedX)
    {
        var b = Moving(1.0);
        Assert.True(b.Sample(now, out var pos, out _, out var vel));
        Assert.Equal(expectedX, pos.X, 0.01f);
        Assert.Equal(10f, vel.X, 0.01f);
    }

    [Theory]
    [InlineData(0.21)] // just after the last state before the bump
    [InlineData(0.25)]
    [InlineData(0.29)] // just before the first state after it
    public void A_copy_meets_a_car_at_the_speed_its_owner_hit_it_not_a_blend_with_the_rebound(double now)
    {
        // The owner drove at 6 m/s, hit a car between two states and came away at -4 m/s. The
        // copy reaches that car late in the span; the speed it brings to the contact must still
        // be the 6 m/s of the hit (a blend would be about 1 m/s there, and score nothing).
        var b = new SnapshotBuffer();
        b.Add(0.0, new Vector3(0.0f, 0, 0), Quaternion.Identity, new Vector3(6, 0, 0));
        b.Add(0.1, new Vector3(0.6f, 0, 0), Quaternion.Identity, new Vector3(6, 0, 0));
        b.Add(0.2, new Vector3(0.7f, 0, 0), Quaternion.Identity, new Vector3(-4, 0, 0));
        Assert.True(b.Sample(now, out var pos, out _, out var vel));
        Assert.InRange(pos.X, 0.55f, 0.9f);
        Assert.Equal(6f, vel.X, 0.01f);
    }

    [Fact]
    public void Runs_on_by_velocity_through_a_short_gap_then_stops()
    {
        var b = Moving(1.0);
        b.Sample(1.15, out var pos, out _, out _);
        Assert.Equal(10.5f, pos.X, 0.01f); // 0.05 s past the last state
        b.Sample(3.0, out pos, out _, out var vel);
        Assert.Equal(12.5f, pos.X, 0.01f); // at most 0.25 s of running on
        Assert.Equal(Vector3.Zero, vel);
    }

    [Fact]
    public void A_late_state_is_ignored_and_the_path_never_jumps_back()
    {
        var b = Moving(1.0);
        b.Add(0.5, new Vector3(-100, 0, 0), Quaternion.Identity, Vector3.Zero);
        float last = float.MinValue;
        for (double now = 0.2; now < 1.1; now += 1 / 60.0)
        {
            b.Sample(now, out var pos, out _, out _);
            Assert.True(pos.X >= last - 1e-4f);
            last = pos.X;
        }
    }
}
