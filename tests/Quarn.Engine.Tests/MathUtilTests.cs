using System.Numerics;
using Quarn.Engine;

namespace Quarn.Engine.Tests;

public class MathUtilTests
{
    // Poses from the network and from physics are refused when any one component is not a number.
    [Theory]
    [InlineData(0, float.NaN)]
    [InlineData(1, float.PositiveInfinity)]
    [InlineData(2, float.NegativeInfinity)]
    [InlineData(3, float.NaN)]
    public void A_vector_or_rotation_with_any_component_not_a_number_is_not_finite(int component, float bad)
    {
        var q = Quaternion.Identity;
        q[component] = bad;
        Assert.False(MathUtil.IsFinite(q));
        Assert.True(MathUtil.IsFinite(Quaternion.Identity));
        if (component == 3) return;
        var v = new Vector3(1, -2, 3);
        Assert.True(MathUtil.IsFinite(v));
        v[component] = bad;
        Assert.False(MathUtil.IsFinite(v));
    }
}
