using System.Collections;
using System.Globalization;
using Quarn.Engine;

namespace Quarn.Game.Misc;

/// <summary>
/// Store screenshots: while F12 is down, every frame writes a pair of pictures, "small_" at
/// 1104 x 621 and "big_" at 1366 x 1024, both drawn at twice that size, named by one time stamp.
/// The window stays at the last size afterwards.
/// </summary>
public sealed class ScreenSaver : Component
{
    private static readonly WaitEndOfFrame Wait = WaitEndOfFrame.Instance;

    protected override void Update()
    {
        // A tap shorter than a frame is down and up within the frame: it counts as held in it.
        var input = App.Input;
        if (input.GetKey(Key.F12) || input.GetKeyDown(Key.F12)) StartRoutine(Capture());
    }

    private IEnumerator Capture()
    {
        var ticks = DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        App.Screen.SetResolution(1104, 621, fullScreen: false);
        yield return Wait;
        yield return Wait;
        App.Screen.CaptureScreenshot("small_" + ticks + ".png", 2);
        for (int i = 0; i < 6; i++) yield return Wait;
        App.Screen.SetResolution(1366, 1024, fullScreen: false);
        yield return Wait;
        App.Screen.CaptureScreenshot("big_" + ticks + ".png", 2);
    }
}
