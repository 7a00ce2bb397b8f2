/*
 * Drives a car with held keys on VehicleWorld's flat floor and measures acceleration, braking,
 * reversing, turning and sliding. The usual path is to build the world and the car, hold a key,
 * step frames while sampling the CarController or the transform, and compare the samples with
 * limits. Keys stay down until released, so the order of Hold and Release calls decides which
 * input the car sees in each phase. Cars that need a long run start far back on the z axis,
 * because heading 0 drives towards +Z and the floor ends at z = 600.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;

namespace Quarn.Vehicles.Tests;

/// <summary>The player's car on a flat floor, driven by the keyboard.</summary>
public class DrivingTests
{
    [Theory]
    [InlineData(90f, 2500f)]
    [InlineData(150f, 3500f)]
    public void Accelerates_towards_its_top_speed_and_no_faster(float maxSpeed, float torque)
    {
        using var w = new VehicleWorld();
        var setup = new CarSetup { Name = "Car", Mass = 1300, MaxSpeed = maxSpeed, EngineTorque = torque, BrakeTorque = 9000 };
        var car = w.Car(new Vector3(0, 0.2f, -560), setup);
        var cc = car.GetComponent<CarController>()!;
        w.Seconds(1);

        w.Hold(Key.Up);
        float top = 0, at5 = 0;
        // Twenty seconds at 150 km/h cover about 830 m, which fits in the 1160 m between the start
        // and the floor's edge.
        for (int i = 0; i < 20 * 30; i++)
        {
            w.App.Frame(VehicleWorld.Frame);
            top = MathF.Max(top, cc.CurrentSpeed);
            // Index 150 is sampled after its frame has run, so this is the speed about five
            // seconds into the run.
            if (i == 5 * 30) at5 = cc.CurrentSpeed;
        }

        Assert.True(at5 > maxSpeed * 0.45f, $"only {at5:F1} km/h after 5 s");
        // The two limits bracket the settled speed: for a 150 km/h car the peak may not pass 151.5
        // and the final speed must be at least 139.5.
        Assert.True(top <= maxSpeed * 1.01f, $"reached {top:F1} km/h, limit {maxSpeed}");
        Assert.True(cc.CurrentSpeed >= maxSpeed * 0.93f, $"settled at {cc.CurrentSpeed:F1} km/h, limit {maxSpeed}");
        Assert.Equal(5, cc.Gearbox.Gear);
        Assert.InRange(car.Transform.Up.Y, 0.99f, 1f);
        Assert.InRange(MathF.Abs(car.Transform.Position.X), 0f, 1f);
    }

    [Fact]
    public void Brakes_to_a_stop_and_stays_stopped()
    {
        using var w = new VehicleWorld();
        var car = w.Car(new Vector3(0, 0.2f, -300));
        var cc = car.GetComponent<CarController>()!;
        w.Hold(Key.Up);
        w.RunUntil(() => cc.CurrentSpeed > 80, 15);
        w.Release(Key.Up);
        float from = car.Transform.Position.Z;

        w.Hold(Key.Space);
        // A car that doesn't stop within eight seconds yields positive infinity, which fails the
        // time check below as well.
        float t = w.RunUntil(() => cc.CurrentSpeed < 0.5f, 8);
        float distance = car.Transform.Position.Z - from;

        Assert.True(t < 3.5f, $"took {t:F2} s to stop from 80 km/h");
        // From 80 km/h, or 22.2 m/s, these distances correspond to a mean deceleration between
        // about 25 and 5.5 m/s².
        Assert.InRange(distance, 10f, 45f);
        w.Seconds(2);
        Assert.True(cc.CurrentSpeed < 0.3f);
        Assert.InRange(MathF.Abs(car.Transform.Position.X), 0f, 1f);
        Assert.InRange(car.Transform.Up.Y, 0.99f, 1f);
    }

    [Fact]
    public void Down_brakes_first_then_reverses_up_to_the_reverse_limit()
    {
        using var w = new VehicleWorld();
        var car = w.Car(new Vector3(0, 0.2f, 0));
        var cc = car.GetComponent<CarController>()!;
        w.Hold(Key.W);
        w.Seconds(3);
        w.Release(Key.W);
        w.Hold(Key.S);
        bool reversedWhileRolling = false;
        float stop = w.RunUntil(() =>
        {
            // Gear -1 is reverse. The flag is accumulated over the frames, so a single early shift
            // while still rolling forward above 2 m/s is caught.
            reversedWhileRolling |= cc.ForwardSpeed > 2f && cc.Gearbox.Gear == -1;
            return cc.ForwardSpeed < 0.5f;
        }, 5);
        Assert.False(reversedWhileRolling);
        Assert.True(stop < 3f, $"took {stop:F2} s to brake to a stop");
        w.Seconds(6);

        Assert.True(cc.ForwardSpeed < -5f, $"reversing at {cc.ForwardSpeed:F1} m/s");
        // ForwardSpeed is negative in reverse and in m/s, so it is negated and converted before
        // being compared with the km/h limit.
        Assert.True(-cc.ForwardSpeed * 3.6f <= cc.MaxReverseSpeed * 1.01f);
        Assert.Equal("R", cc.Gearbox.GearName);
    }

    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.A, -1)]
    public void Turns_the_way_it_is_steered_and_stays_on_its_wheels(Key key, int side)
    {
        using var w = new VehicleWorld();
        var car = w.Car(new Vector3(0, 0.2f, 0));
        w.Hold(Key.Up);
        w.Seconds(2);
        w.Hold(key);
        float lowest = 1;
        for (int i = 0; i < 90; i++)
        {
            w.App.Frame(VehicleWorld.Frame);
            lowest = MathF.Min(lowest, car.Transform.Up.Y);
        }

        // Three seconds of full lock turn the car well past a right angle, to the asked side.
        var f = car.Transform.Forward;
        float heading = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        Assert.True(Math.Sign(car.Transform.Position.X) == side, $"drifted to x {car.Transform.Position.X:F1}");
        // Atan2 wraps at ±180°, so a right turn of 200° reads as -160°. A sign opposite to the
        // steered side therefore counts as having turned past 180°.
        Assert.True(MathF.Abs(heading) > 100f || Math.Sign(heading) != side, $"heading {heading:F0}°");
        Assert.True(lowest > 0.95f, $"leaned to up.y {lowest:F3}");
    }

    [Fact]
    public void A_fast_car_can_slide_and_recovers_grip_when_straightened()
    {
        using var w = new VehicleWorld();
        var setup = new CarSetup { Name = "Fast", Mass = 1200, MaxSpeed = 200, EngineTorque = 5000, BrakeTorque = 12000, HighSpeedSteerAngle = 20f };
        var car = w.Car(new Vector3(0, 0.2f, -400), setup);
        var cc = car.GetComponent<CarController>()!;
        w.Hold(Key.Up);
        w.RunUntil(() => cc.CurrentSpeed > 150, 20);
        w.Hold(Key.Right);
        float maxSkid = 0;
        for (int i = 0; i < 45; i++)
        {
            w.App.Frame(VehicleWorld.Frame);
            // The largest skid of any wheel in any frame is kept, since a slide may involve only
            // some wheels for a short time.
            foreach (var wheel in cc.Wheels) maxSkid = MathF.Max(maxSkid, wheel.SkidAmount);
        }
        w.Release(Key.Right);
        w.Seconds(3);

        Assert.True(maxSkid > 0.3f, $"no slide at full lock, skid {maxSkid:F2}");
        var v = cc.Rigidbody!.Velocity;
        // Projecting the velocity on the car's right axis leaves only the sideways part, so
        // forward speed doesn't count as sliding.
        float sideways = MathF.Abs(Vector3.Dot(v, car.Transform.Right));
        Assert.True(sideways < 1f, $"still sliding at {sideways:F2} m/s");
        Assert.True(car.Transform.Up.Y > 0.98f);
        Assert.All(cc.Wheels, wh => Assert.True(wh.IsGrounded));
    }
}
