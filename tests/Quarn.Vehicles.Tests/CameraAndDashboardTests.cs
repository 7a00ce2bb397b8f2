/*
 * Exercises the chase camera and the on-screen driving controls in a simulated world. The camera
 * tests move a car or place a wall, let some seconds pass and then measure where the camera
 * stands. The dashboard tests start from Dashboard, feed touches, tilt or keys into the app's
 * input, and read the outcome through PlayerCarInput. Widgets react during a frame, so a touch has
 * to be followed by a frame before Read can reflect it, whereas keys and tilt are read at the call
 * itself.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Engine.UI;

namespace Quarn.Vehicles.Tests;

public class CameraAndDashboardTests
{
    [Fact]
    public void The_camera_rig_follows_from_behind_and_above_and_pulls_in_before_a_wall()
    {
        using var w = new VehicleWorld();
        var cam = CarCamera.Create();
        var car = w.Car(new Vector3(0, 0.2f, 0), heading: 90);
        cam.SetTarget(car);
        // Finding the camera by path fixes the object names of the rig as well as the Camera
        // property.
        var camera = w.App.Scenes.Find("CarCamera/Pivot/Camera")!.GetComponent<Quarn.Engine.Rendering.Camera>();
        Assert.Same(cam.Camera, camera);
        w.Seconds(1);

        var eye = camera!.Transform.Position;
        // A heading of 90 faces +X, so a camera behind the car has a negative X. The dot product
        // below keeps its view within about 18 degrees of the car.
        Assert.True(eye.X < -5f && eye.Y > 2f, $"camera at {eye}");
        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.Normalize(car.Transform.Position - eye)) > 0.95f);

        // Drive on and turn: the rig swings round behind the car again.
        w.Hold(Key.Up);
        w.Hold(Key.Left);
        w.Seconds(2.5f);
        w.Release(Key.Left);
        // The car drives straight on for this time so that the rig can catch up with the turn;
        // measured at once, it might still be swinging.
        w.Seconds(2.5f);
        var behind = car.Transform.Position - car.Transform.Forward * 5f;
        Assert.True(Vector3.Distance(Flat(camera.Transform.Position), Flat(behind)) < 4f);
        w.Release(Key.Up);
        // The brake stops the car before the wall is placed, since the wall is positioned from
        // where the car stands and must stay at that distance.
        w.Hold(Key.Space);
        w.Seconds(3);

        // A wall just behind the car: the camera stays in front of it.
        var back = -car.Transform.Forward;
        var wall = new GameObject("Wall");
        // The centre is 3.5 m back and the wall 0.5 m thick, so its near face is at 3.25 m and a
        // camera within 3.2 m is still in front of it.
        wall.Transform.SetPositionAndRotation(car.Transform.Position + back * 3.5f + new Vector3(0, 2, 0), car.Transform.Rotation);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 4, 0.5f);
        w.Seconds(0.5f);
        // Projecting on the backward direction leaves out height and sideways offset, which say
        // nothing about being past the wall.
        float along = Vector3.Dot(camera.Transform.Position - car.Transform.Position, back);
        Assert.True(along < 3.2f, $"camera {along:F2} m behind the car, wall at 3.5 m");
    }

    [Fact]
    public void A_camera_switched_to_another_car_does_not_take_that_car_for_a_wall()
    {
        using var w = new VehicleWorld();
        var cam = CarCamera.Create();
        // Vans: the roof stands above the point the camera looks at, so the look back crosses the body.
        CarSetup Van() => new() { Name = "Van", Mass = 1800, BodySize = new Vector3(1.9f, 1.6f, 4.6f) };
        var first = w.Car(new Vector3(0, 0.2f, 0), Van());
        var second = w.Car(new Vector3(30, 0.2f, 0), Van());
        cam.SetTarget(first);
        w.Seconds(0.5f);
        // The first car must have been the target before this, because the switch is what is
        // tested. At 30 m apart, neither van stands in the other's line of view.
        cam.SetTarget(second);
        w.Seconds(1);
        float behind = Vector3.Distance(cam.Camera!.Transform.Position, cam.Pivot!.Position);
        // A pull-in would shorten the distance between pivot and camera, so the full Distance,
        // give or take 0.1 m, shows that the van's own body was not taken for an obstacle.
        Assert.InRange(behind, cam.Distance - 0.1f, cam.Distance + 0.1f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// The caller owns the returned world and has to dispose it, which the tests do by binding it
    /// to a second variable with using.
    /// </summary>
    private static (VehicleWorld W, CarDashboard Dash, PlayerCarInput Input) Dashboard()
    {
        var w = new VehicleWorld();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var dash = CarDashboard.Create(canvas.Transform);
        return (w, dash, PlayerCarInput.For(w.App));
    }

    [Theory]
    [InlineData(false, false, "Arrows")]
    [InlineData(true, false, "Wheel")]
    [InlineData(false, true, "Tilt")]
    public void The_dashboard_shows_the_controls_of_the_steering_mode(bool wheel, bool tilt, string shown)
    {
        var (w, dash, _) = Dashboard();
        using var _w = w;
        var settings = CarPhysicsSettings.For(w.App);
        settings.SteeringWheelControl = wheel;
        settings.AccelerometerControl = tilt;
        // The dashboard takes up the mode on a frame, so the settings must be written before this
        // one. The gas pedal is expected in all three modes.
        w.App.Frame(VehicleWorld.Frame);
        Assert.Equal(shown == "Arrows", dash.ArrowControls!.ActiveSelf);
        Assert.Equal(shown == "Wheel", dash.WheelControls!.ActiveSelf);
        Assert.Equal(shown == "Tilt", dash.TiltControls!.ActiveSelf);
        Assert.True(dash.GasButton!.IsActiveAndEnabled);
    }

    [Fact]
    public void Arrow_buttons_and_pedals_steer_and_drive_under_a_finger()
    {
        var (w, dash, input) = Dashboard();
        using var _w = w;
        w.App.Frame(VehicleWorld.Frame);
        var right = dash.RightButton!.Rect.Center;
        var gas = dash.GasButton!.Rect.Center;
        // Two fingers with different ids hold two controls together, so steering and throttle must
        // be tracked separately.
        w.App.Input.SetTouches(new[] { new Touch(0, right, Vector2.Zero, TouchPhase.Stationary), new Touch(1, gas, Vector2.Zero, TouchPhase.Stationary) });
        w.App.Frame(VehicleWorld.Frame);
        var read = input.Read(w.App);
        Assert.Equal(1f, read.Steer);
        Assert.Equal(1f, read.Throttle);

        // This list replaces the earlier one, so the finger on the gas is gone and the throttle
        // must fall to 0 while the left arrow steers.
        w.App.Input.SetTouches(new[] { new Touch(0, dash.LeftButton!.Rect.Center, Vector2.Zero, TouchPhase.Stationary) });
        w.App.Frame(VehicleWorld.Frame);
        read = input.Read(w.App);
        Assert.Equal(-1f, read.Steer);
        Assert.Equal(0f, read.Throttle);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("destroyed")]
    public void A_dashboard_hidden_or_destroyed_under_a_finger_lets_go_of_the_pedals(string how)
    {
        var (w, dash, input) = Dashboard();
        using var _w = w;
        w.App.Frame(VehicleWorld.Frame);
        w.App.Input.SetTouches(new[]
        {
            new Touch(0, dash.RightButton!.Rect.Center, Vector2.Zero, TouchPhase.Stationary),
            new Touch(1, dash.GasButton!.Rect.Center, Vector2.Zero, TouchPhase.Stationary),
        });
        w.App.Frame(VehicleWorld.Frame);
        // Without this check the zeros at the end could come from a pedal that was never pressed.
        Assert.Equal(1f, input.Read(w.App).Throttle);

        // The touches stay in place, so no finger is lifted to release the pedal; going away must
        // itself clear what the dashboard had set.
        if (how == "hidden") dash.GameObject.SetActive(false);
        else GameObject.Destroy(dash.GameObject);
        w.App.Frame(VehicleWorld.Frame);
        var read = input.Read(w.App);
        Assert.Equal(0f, read.Throttle);
        Assert.Equal(0f, read.Steer);
    }

    [Fact]
    public void The_on_screen_wheel_turned_clockwise_steers_right_and_springs_back()
    {
        var (w, dash, input) = Dashboard();
        using var _w = w;
        CarPhysicsSettings.For(w.App).SteeringWheelControl = true;
        w.App.Frame(VehicleWorld.Frame);
        var rect = dash.SteeringWheel!.Rect;
        var c = rect.Center;
        // Y points up here, so going from (0, 100) to (100, 0) around the centre is a quarter turn
        // clockwise. The steer is that angle divided by WheelLock: a lock of 180 would give 0.5.
        var top = c + new Vector2(0, 100);
        var rightSide = c + new Vector2(100, 0);
        w.App.Input.SetTouches(new[] { new Touch(3, top, Vector2.Zero, TouchPhase.Began) });
        w.App.Frame(VehicleWorld.Frame);
        // The id stays 3 from Began to Moved, which makes this one drag; the turn is measured from
        // where the finger went down, not from the wheel's top.
        w.App.Input.SetTouches(new[] { new Touch(3, rightSide, Vector2.Zero, TouchPhase.Moved) });
        w.App.Frame(VehicleWorld.Frame);
        Assert.Equal(90f / dash.WheelLock, input.Read(w.App).Steer, 3);

        w.App.Input.ClearTouches();
        // One second is enough for the wheel to return fully, as the steer is compared with
        // exactly 0.
        w.Seconds(1);
        Assert.Equal(0f, input.Read(w.App).Steer);
    }

    [Fact]
    public void Tilt_steers_only_in_tilt_mode_and_the_keyboard_always_works()
    {
        var (w, _, input) = Dashboard();
        using var _w = w;
        w.App.Input.Acceleration = new Vector3(0.2f, -0.98f, 0);
        w.App.Frame(VehicleWorld.Frame);
        Assert.Equal(0f, input.Read(w.App).Steer);
        CarPhysicsSettings.For(w.App).AccelerometerControl = true;
        // No frame runs after the mode is switched, so Read looks at the setting when it is
        // called. A sideways tilt of 0.2 gives a steer of 0.5, a factor of 2.5.
        Assert.Equal(0.5f, input.Read(w.App).Steer, 3);

        // The tilt is still 0.2, yet the result is 1 and not 1.5: the key gives full steer and the
        // sum of both does not leak through.
        w.App.Input.SetKey(Key.D, true);
        w.App.Input.SetKey(Key.Space, true);
        var read = input.Read(w.App);
        Assert.Equal(1f, read.Steer);
        Assert.Equal(1f, read.Brake);
        // The gamepad's throttle is analogue and comes through as 0.6, even while the tilt mode is
        // on and keys are held.
        w.App.Input.GamepadThrottle = 0.6f;
        Assert.Equal(0.6f, input.Read(w.App).Throttle, 3);
    }
}
