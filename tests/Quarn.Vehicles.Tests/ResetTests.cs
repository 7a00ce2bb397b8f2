/*
 * Tests the ways of getting a car back on its wheels: ForceReset called directly, the R key, and
 * Repair after a car has been put back by hand. ForceReset is limited by the app's clock, so the
 * waits between the calls are part of what is tested and can't be shortened freely. The R and
 * Repair tests finish by driving off, which shows that the car is usable and not merely upright.
 */
using System.Numerics;
using Quarn.Engine;

namespace Quarn.Vehicles.Tests;

public class ResetTests
{
    [Fact]
    public void ForceReset_sets_the_car_upright_lifted_and_stopped_at_most_once_every_two_seconds()
    {
        using var w = new VehicleWorld();
        var car = w.Car(new Vector3(5, 0.2f, 5));
        var cc = car.GetComponent<CarController>()!;
        var body = cc.Rigidbody!;
        w.Seconds(1);

        // Not in the first two seconds of the app's clock.
        var before = car.Transform.Position;
        cc.ForceReset();
        Assert.Equal(before, car.Transform.Position);

        // With the first second this makes 30 + 36 = 66 frames, or 2.2 s on the clock, just past
        // the two-second limit.
        w.Seconds(1.2f);
        var tilted = MathUtil.Euler(70, 30, 100);
        car.Transform.Rotation = tilted;
        body.Velocity = new Vector3(3, 1, 2);
        body.AngularVelocity = new Vector3(0.5f, 0, 0);
        var pos = car.Transform.Position;
        cc.ForceReset();

        Assert.Equal(pos + new Vector3(0, 3, 0), car.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // The reset clears only the linear velocity; the spin set above is expected to survive it.
        Assert.Equal(new Vector3(0.5f, 0, 0), body.AngularVelocity);
        var e = car.Transform.EulerAngles;
        Assert.Equal(0f, e.X, 2);
        Assert.Equal(0f, e.Z, 2);
        // Pitch and roll are cleared, but the yaw must remain that of the tilted rotation.
        Assert.Equal(MathUtil.ToEuler(tilted).Y, e.Y, 1);

        // A second reset within two seconds does nothing; after them it works again.
        w.Seconds(1.5f);
        var mid = car.Transform.Position;
        cc.ForceReset();
        Assert.Equal(mid, car.Transform.Position);
        // 45 frames and then 18 make 2.1 s since the successful reset, so this call is allowed
        // again.
        w.Seconds(0.6f);
        var later = car.Transform.Position;
        cc.ForceReset();
        Assert.Equal(later.Y + 3, car.Transform.Position.Y, 3);
    }

    [Fact]
    public void R_rights_a_car_lying_on_its_roof_and_it_drives_away()
    {
        using var w = new VehicleWorld();
        var car = w.Car(new Vector3(0, 2f, 0));
        car.Transform.Rotation = MathUtil.Euler(0, 0, 180);
        // Three seconds let the car come to rest on its roof and also pass the two seconds in
        // which a reset is refused.
        w.Seconds(3);
        Assert.True(car.Transform.Up.Y < -0.9f, "the car should be lying on its roof");

        w.App.Input.SetKey(Key.R, true);
        w.App.Frame(VehicleWorld.Frame);
        // The key is down for a single frame, and the 2.5 s that follow leave time to fall from
        // the lifted position and settle.
        w.App.Input.SetKey(Key.R, false);
        w.Seconds(2.5f);

        Assert.True(car.Transform.Up.Y > 0.99f, $"up.y {car.Transform.Up.Y:F2}");
        Assert.All(car.GetComponent<CarController>()!.Wheels, wh => Assert.True(wh.IsGrounded));
        float z = car.Transform.Position.Z;
        w.Hold(Key.Up);
        w.Seconds(2);
        Assert.True(car.Transform.Position.Z > z + 3);
    }

    [Fact]
    public void Repair_leaves_a_dropped_car_drivable()
    {
        using var w = new VehicleWorld();
        var car = w.Car(new Vector3(0, 0.2f, 0));
        var cc = car.GetComponent<CarController>()!;
        w.Hold(Key.Up);
        w.Seconds(4);
        w.Release(Key.Up);
        // What the arena does to a car that fell off: stop it, drop it in upright, repair it.
        cc.Rigidbody!.Velocity = Vector3.Zero;
        cc.Rigidbody.AngularVelocity = new Vector3(2, 1, 3);
        car.Transform.SetPositionAndRotation(new Vector3(10, 3, 10), Quaternion.Identity);
        cc.Repair();
        w.Seconds(2);

        Assert.True(car.Transform.Up.Y > 0.99f);
        // No key is held after the drop, so the gearbox should be back in neutral, gear 0.
        Assert.Equal(0, cc.Gearbox.Gear);
        w.Hold(Key.Up);
        w.Seconds(2);
        Assert.True(car.Transform.Position.Z > 13);
    }
}
