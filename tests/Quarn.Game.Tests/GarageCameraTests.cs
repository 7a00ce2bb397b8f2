/*
 * Checks how MouseOrbiter turns swipes, wheel steps and its settings into a camera pose around a
 * target. Most tests build the nested Rig, whose constructor runs one frame so that the orbiter
 * has already taken up its pose; they then feed input, run more frames and compare yaw (MX), pitch
 * (MY), Distance or the world position. Input has to be set before the frame that is to read it.
 * The framing test uses the real garage through GarageRig instead, and the angle test calls the
 * static clamp without a scene.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Game.Content.Cars;
using Quarn.Game.Garage;

namespace Quarn.Game.Tests;

/// <summary>The garage's orbit camera on a scene of its own: swipes, limits, zoom, shift, easing and the showroom turn.</summary>
public class GarageCameraTests
{
    /// <summary>
    /// Thirty of these frames make one second, which the easing and showroom tests count on.
    /// </summary>
    private const float Step = 1f / 30f;

    private sealed class Rig : IDisposable
    {
        public readonly GameTestApp Game = new();
        public readonly MouseOrbiter Orbiter;
        public readonly Transform Target;

        public Rig(bool manager = false, bool lerp = false)
        {
            var scene = Game.App.Scenes.ActiveScene;
            Target = new GameObject("Target", scene).Transform;
            Target.Position = new Vector3(1, 1, 2);
            var cam = new GameObject("Camera", scene);
            // Pitch 20 and yaw 30 have to be set before the first frame, because the orbiter takes
            // its starting angles from the camera's rotation.
            cam.Transform.Rotation = MathUtil.Euler(20, 30, 0);
            Orbiter = cam.AddComponent<MouseOrbiter>();
            Orbiter.Target = Target;
            Orbiter.Distance = 8;
            Orbiter.YminLimit = -10;
            Orbiter.YmaxLimit = 60;
            Orbiter.ZoomSpeed = 0.5f;
            // Both zoom limits are offsets from the starting distance, not distances themselves: 8
            // - 2 = 6 is the nearest and 8 + 3 = 11 the farthest.
            Orbiter.ZoomInLimit = 2;
            Orbiter.ZoomOutLimit = 3;
            Orbiter.Lerp = lerp;
            Orbiter.LerpSpeed = 3;
            if (manager) cam.AddComponent<CameraManager>();
            // Runs last, once the settings and the optional manager are in place, so a test begins
            // with a camera that has started and been positioned.
            Frame();
        }

        public App App => Game.App;

        public void Frame() => App.Frame(Step);

        /// <summary>
        /// Holds one moving finger on the screen for a single frame. The touch is cleared only
        /// after that frame, so the orbiter notices the lifted finger on the next frame, not within
        /// this call.
        /// </summary>
        public void Swipe(float dx, float dy)
        {
            App.Input.SetTouches(new[] { new Touch(0, new Vector2(400, 300), new Vector2(dx, dy), TouchPhase.Moved) });
            Frame();
            App.Input.ClearTouches();
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void It_starts_from_the_camera_s_pose_and_sits_behind_the_target_along_its_view()
    {
        using var r = new Rig();
        Assert.Equal(30, r.Orbiter.MX, 3);
        Assert.Equal(20, r.Orbiter.MY, 3);
        var t = r.Orbiter.Transform;
        // The camera looks along Forward, so 8 units back from the target along it is where it
        // must stand. Using the orbiter's own rotation here checks that position and rotation
        // agree.
        var expected = r.Target.Position - t.Forward * 8;
        Assert.True(Vector3.Distance(expected, t.Position) < 1e-3f, $"{t.Position} instead of {expected}");
    }

    /// <summary>
    /// Each unit of swipe turns 0.375 degrees, so 10 gives 3.75. An even swipe of 6 and 6 goes to
    /// pitch, and the smaller axis is dropped. 200 would give 75 degrees, but pitch starts at 20
    /// and stops at 60, hence 40; downwards it stops at -10, hence -30.
    /// </summary>
    [Theory]
    [InlineData(10, 2, 3.75, 0)]
    [InlineData(2, 10, 0, 3.75)]
    [InlineData(6, 6, 0, 2.25)]
    [InlineData(-8, -4, -3, 0)]
    [InlineData(0, 200, 0, 40)] // stops at the highest pitch
    [InlineData(0, -200, 0, -30)] // and at the lowest
    public void A_swipe_turns_only_about_its_larger_axis_within_the_pitch_limits(float dx, float dy, float yaw, float pitch)
    {
        using var r = new Rig();
        r.Swipe(dx, dy);
        Assert.Equal(30 + yaw, r.Orbiter.MX, 3);
        Assert.Equal(20 + pitch, r.Orbiter.MY, 3);
    }

    [Fact]
    public void Swipes_turn_only_while_rotation_is_allowed_and_shift_slows_them_to_a_tenth()
    {
        using var r = new Rig(manager: true);
        var manager = r.Orbiter.GetComponent<CameraManager>()!;
        manager.RotationEnabled = false;
        // The swipe is refused through the manager, which leaves EnableOrbit off as well as the
        // yaw unchanged.
        r.Swipe(20, 0);
        Assert.Equal(30, r.Orbiter.MX, 3);
        Assert.False(r.Orbiter.EnableOrbit);

        manager.RotationEnabled = true;
        r.Swipe(20, 0); // the finger on the screen holds the pointer down
        Assert.Equal(37.5f, r.Orbiter.MX, 3);
        r.Frame();
        Assert.False(r.Orbiter.EnableOrbit); // finger lifted
        // A swipe of 20 turns 7.5 degrees, or 0.75 with Shift held: 37.5 becomes 38.25, and the
        // next swipe without Shift adds the full 7.5 again.
        r.App.Input.SetKey(Key.LeftShift, true);
        r.Swipe(20, 0);
        Assert.Equal(38.25f, r.Orbiter.MX, 3);
        r.App.Input.SetKey(Key.LeftShift, false);
        r.Swipe(20, 0);
        Assert.Equal(45.75f, r.Orbiter.MX, 3);
    }

    [Fact]
    public void The_wheel_zooms_a_step_a_frame_within_the_limits_and_a_middle_click_restores_the_distance()
    {
        using var r = new Rig();
        var input = r.App.Input;
        void Scroll(float amount, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                input.MouseWheel = amount; // the wheel reads as still after each frame
                r.Frame();
            }
        }
        // At 0.5 a frame, four frames already reach the near limit of 6; the other six show that
        // it holds.
        Scroll(1, 10);
        Assert.Equal(6, r.Orbiter.Distance, 3);
        Scroll(-1, 3);
        Assert.Equal(7.5f, r.Orbiter.Distance, 3);
        Scroll(-1, 20);
        Assert.Equal(11, r.Orbiter.Distance, 3);
        Assert.Equal(11, Vector3.Distance(r.Orbiter.Transform.Position, r.Target.Position), 2);

        // A middle click in a frame that also scrolls only zooms; in a still frame it restores.
        input.SetMouseButton(2, true);
        Scroll(1, 1);
        Assert.Equal(10.5f, r.Orbiter.Distance, 3);
        input.SetMouseButton(2, false);
        // The button is let go for one frame, so that the press below is a fresh click in a frame
        // without scrolling.
        r.Frame();
        input.SetMouseButton(2, true);
        r.Frame();
        Assert.Equal(8, r.Orbiter.Distance, 3);
    }

    /// <summary>
    /// The zoom is kept as an offset from FirstDistance: two steps out make 9, which is 8 + 1, so
    /// reframing to 5 gives 5 + 1 = 6. The limits follow in the same way, to 5 + 3 = 8 and 5 - 2 =
    /// 3.
    /// </summary>
    [Fact]
    public void Reframing_keeps_the_zoom_and_moves_its_limits_with_the_new_distance()
    {
        using var r = new Rig();
        void Scroll(float amount, int frames)
        {
            for (int i = 0; i < frames; i++) { r.App.Input.MouseWheel = amount; r.Frame(); }
        }
        Scroll(-1, 2);
        Assert.Equal(9, r.Orbiter.Distance, 3);

        r.Orbiter.Reframe(5);
        Assert.Equal(5, r.Orbiter.FirstDistance, 3);
        Assert.Equal(6, r.Orbiter.Distance, 3);
        Scroll(-1, 10);
        Assert.Equal(8, r.Orbiter.Distance, 3);
        Scroll(1, 20);
        Assert.Equal(3, r.Orbiter.Distance, 3);
        Assert.Equal(3, Vector3.Distance(r.Orbiter.Transform.Position, r.Target.Position), 2);
    }

    /// <summary>
    /// Projects the eight corners of each car's extent box to the screen at twelve yaws. The box
    /// must stay within the window's width and below the title at every yaw, while its widest view
    /// must fill at least 40% of the width.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Every_car_is_framed_whole_below_the_title_from_every_side_and_none_looks_small(int width, int height)
    {
        using var g = new GarageRig();
        g.App.Screen.Width = width;
        g.App.Screen.Height = height;
        g.Frames(1);
        var camera = g.App.Scenes.FindObjectOfType<Camera>()!;
        var orbiter = camera.GetComponent<MouseOrbiter>()!;
        orbiter.Lerp = false; // the framing itself, not the way the camera eases to it
        float titleBottom = g.App.Scenes.AllObjects().Single(o => o.Name == "TopBar").GetComponent<Engine.UI.Widget>()!.Rect.Y;

        var framed = new Dictionary<string, float>();
        for (int c = 0; c < 16; c++)
        {
            var car = g.Selector.CurrentVehicle!;
            var (min, max) = ShowcaseCar.Extent(CarCatalogue.Find(car.VehicleName)!);
            float widest = 0;
            for (int yaw = 0; yaw < 360; yaw += 30)
            {
                orbiter.SyncOrbitX(yaw);
                g.Frames(1);
                float left = float.MaxValue, right = float.MinValue, top = float.MinValue;
                for (int k = 0; k < 8; k++)
                {
                    // The three low bits of k pick min or max for X, Y and Z, so 0 to 7 visits
                    // each corner once; k = 5 gives max X, min Y, max Z.
                    var corner = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
                    var p = camera.WorldToScreenPoint(car.Transform.TransformPoint(corner));
                    // A point behind the camera would still project to screen coordinates, so
                    // depth is checked before they are used.
                    Assert.True(p.Z > 0, $"{car.VehicleName} behind the camera");
                    left = MathF.Min(left, p.X);
                    right = MathF.Max(right, p.X);
                    top = MathF.Max(top, p.Y);
                }
                Assert.True(left >= 0 && right <= width, $"{car.VehicleName} at {yaw}: {left:F0}..{right:F0} of {width}");
                // Screen Y grows upwards here, so the bar's Rect.Y is its lower edge and the car's
                // highest corner must not exceed it.
                Assert.True(top <= titleBottom, $"{car.VehicleName} at {yaw}: top {top:F0} above the title's {titleBottom:F0}");
                widest = MathF.Max(widest, right - left);
            }
            Assert.True(widest >= 0.4f * width, $"{car.VehicleName} at most {widest / width:P0} of the width");
            framed[car.VehicleName] = orbiter.FirstDistance;
            g.Press(Key.Right);
        }
        // Names are the keys, so a count of 16 proves that the sixteen steps showed sixteen
        // different cars.
        Assert.Equal(16, framed.Count);
        Assert.True(framed["IO_Caravan"] > framed["IO_Model_Cars_Lingo"] + 2f);
    }

    [Fact]
    public void With_easing_the_camera_covers_its_share_of_the_way_each_frame()
    {
        using var r = new Rig(lerp: true);
        var start = r.Orbiter.Transform.Position;
        r.Orbiter.SyncOrbitX(120);
        r.Frame();
        var after = r.Orbiter.Transform.Position;
        var pose = MathUtil.Euler(20, 120, 0);
        var goal = r.Target.Position + Vector3.Transform(new Vector3(0, 0, -8), pose);
        float covered = Vector3.Distance(start, after) / Vector3.Distance(start, goal);
        // The rotation eases by LerpSpeed x frame time (a tenth), and the position a tenth of the way to that eased pose.
        Assert.InRange(covered, 0.005f, 0.1f);
        // With a tenth of the remaining way covered each frame, 200 frames leave next to nothing,
        // so the camera must have settled at the goal.
        for (int i = 0; i < 200; i++) r.Frame();
        Assert.True(Vector3.Distance(goal, r.Orbiter.Transform.Position) < 0.01f);
    }

    [Fact]
    public void The_showroom_turn_adds_its_rate_of_yaw_every_second()
    {
        using var r = new Rig();
        var trailer = r.Orbiter.GameObject.AddComponent<GarageTrailerMaker>();
        trailer.RotSpeed = 9;
        trailer.Orbiter = r.Orbiter;
        // The starting yaw is read only after this frame, so that the thirty frames below measure
        // exactly one second of turning at 9 degrees a second.
        r.Frame(); // starts
        float before = r.Orbiter.MX;
        for (int i = 0; i < 30; i++) r.Frame();
        Assert.Equal(before + 9, r.Orbiter.MX, 2);
    }

    /// <summary>
    /// One full turn is taken off or added before clamping: 400 becomes 40 rather than stopping at
    /// 360, and -370 becomes -10 rather than -90. 50 needs no folding and is cut to 45.
    /// </summary>
    [Theory]
    [InlineData(400, -360, 360, 40)]
    [InlineData(-400, -360, 360, -40)]
    [InlineData(50, 5, 45, 45)]
    [InlineData(-370, -90, 90, -10)]
    public void Angles_are_folded_once_then_clamped(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, MouseOrbiter.ClampAngle(angle, min, max), 3);
}
