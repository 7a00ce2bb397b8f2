using Quarn.Engine;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests;

public class RenderingTests
{
    [Fact]
    public void The_main_camera_is_the_enabled_active_one_with_the_highest_depth_of_its_own_app()
    {
        using var t = new TestApp();
        var low = new GameObject("low").AddComponent<Camera>();
        var high = new GameObject("high").AddComponent<Camera>();
        high.Depth = 5;
        high.Enabled = false;
        var hiddenGo = new GameObject("hidden");
        hiddenGo.AddComponent<Camera>().Depth = 9;
        hiddenGo.SetActive(false);
        Assert.Same(low, Camera.Main(t.App));

        high.Enabled = true;
        Assert.Same(high, Camera.Main(t.App));

        var other = new App();
        Assert.Null(Camera.Main(other));
        Assert.Same(high, Camera.Main(t.App));
    }
}
