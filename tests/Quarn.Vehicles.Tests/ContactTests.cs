/*
 * Tests what happens when cars are struck, first with one impulse applied by hand and then with a
 * real collision between two cars. In the second case both cars carry a ContactPush, which answers
 * a collision by pushing its own body along the contact normal and recording the hit for the test
 * to read. After the hit the tests step frame by frame and keep the lowest tilt or height, because
 * a car could tip over briefly and be upright again by the end.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;

namespace Quarn.Vehicles.Tests;

/// <summary>The arena shoves both cars of a contact apart: 600 × the relative speed, as an impulse along the contact normal.</summary>
public class ContactTests
{
    /// <summary>The arena's contact push, as a car of the game applies it to itself.</summary>
    private sealed class ContactPush : Component
    {
        /// <summary>
        /// Counts the pushes applied, so the ramming test can wait for the first one instead of
        /// guessing the moment of impact.
        /// </summary>
        public int Pushes;
        public float LastRelativeSpeed;
        protected override void OnCollisionEnter(Collision collision)
        {
            // Only a hit on another car with this component counts, so touching the floor gives no
            // push. The length check protects the index into Contacts below.
            if (collision.GameObject.GetComponent<ContactPush>() is null || collision.Contacts.Length == 0) return;
            var n = collision.Contacts[0].Normal;
            LastRelativeSpeed = collision.RelativeVelocity.Length();
            GetComponent<Rigidbody>()!.AddForce(n * collision.RelativeVelocity.Length() * 600f, ForceMode.Impulse);
            Pushes++;
        }
    }

    [Theory]
    [InlineData(10f, 0f)]    // from the side
    [InlineData(20f, 0f)]
    [InlineData(10f, 90f)]   // from behind
    [InlineData(15f, 45f)]
    public void A_car_shoved_by_the_contact_push_stays_on_its_wheels(float relativeSpeed, float fromAngle)
    {
        using var w = new VehicleWorld();
        var car = w.Car(new Vector3(0, 0.2f, 0));
        var body = car.GetComponent<Rigidbody>()!;
        w.Seconds(1);

        // Rotating +X about the Y axis gives (1, 0, 0) for 0° and (0, 0, -1) for 90°.
        var dir = Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitY, fromAngle * MathUtil.Deg2Rad));
        // The normal of a car-on-car contact is nearly level, tipped a little by the bodies' shapes.
        var n = Vector3.Normalize(dir + new Vector3(0, 0.15f, 0));
        // At a relative speed of 20 the impulse is 12000, which changes the velocity of the 1300
        // kg test car by about 9.2 m/s.
        body.AddForce(n * relativeSpeed * 600f, ForceMode.Impulse);
        float lowestUp = 1, lowestY = 1;
        for (int i = 0; i < 150; i++)
        {
            w.App.Frame(VehicleWorld.Frame);
            lowestUp = MathF.Min(lowestUp, car.Transform.Up.Y);
            lowestY = MathF.Min(lowestY, car.Transform.Position.Y);
        }

        Assert.True(lowestUp > 0.6f, $"tipped to up.y {lowestUp:F2}");
        Assert.True(car.Transform.Up.Y > 0.99f, $"ended at up.y {car.Transform.Up.Y:F2}");
        Assert.True(lowestY > -0.15f, $"sank to y {lowestY:F2}");
        Assert.All(car.GetComponent<CarController>()!.Wheels, wh => Assert.True(wh.IsGrounded));
    }

    [Theory]
    [InlineData(0f)]   // T-bone
    [InlineData(180f)] // head-on
    public void Two_cars_ramming_each_other_bounce_apart_and_both_drive_on(float targetHeading)
    {
        using var w = new VehicleWorld();
        // The rammer starts 40 m behind the target on the same x with heading 0, so holding Up
        // alone brings it into contact.
        var rammer = w.Car(new Vector3(0, 0.2f, -40), beforeActivation: go => go.AddComponent<ContactPush>());
        var target = w.Car(new Vector3(0, 0.2f, 0), heading: targetHeading + 90f, beforeActivation: go => go.AddComponent<ContactPush>());
        var rammerCar = rammer.GetComponent<CarController>()!;
        // Only the rammer follows the keyboard: the target is a computer car without a route.
        target.AddComponent<AiCarController>();
        w.Hold(Key.Up);
        w.RunUntil(() => rammer.GetComponent<ContactPush>()!.Pushes > 0, 10);
        // RunUntil gives up quietly after ten seconds, so a missed contact has to be caught here.
        Assert.True(rammer.GetComponent<ContactPush>()!.Pushes > 0, "no contact");
        // Read before more frames run, since another contact would overwrite it; 3.6 turns m/s
        // into km/h.
        float hitSpeed = rammer.GetComponent<ContactPush>()!.LastRelativeSpeed * 3.6f;
        w.Release(Key.Up);
        float lowest = 1;
        for (int i = 0; i < 120; i++)
        {
            w.App.Frame(VehicleWorld.Frame);
            lowest = MathF.Min(lowest, MathF.Min(rammer.Transform.Up.Y, target.Transform.Up.Y));
        }

        Assert.True(hitSpeed > 20, $"hit at {hitSpeed:F0} km/h");
        Assert.True(lowest > 0.5f, $"a car tipped to up.y {lowest:F2}");
        Assert.True(rammer.Transform.Up.Y > 0.98f && target.Transform.Up.Y > 0.98f, "a car did not land back on its wheels");
        Assert.True(Vector3.Distance(rammer.Transform.Position, target.Transform.Position) > 3f, "the cars stay stuck together");
        Assert.True(rammer.Transform.Position.Y > -0.15f && target.Transform.Position.Y > -0.15f);
        // And the rammer still drives.
        float z = rammer.Transform.Position.Z;
        w.Hold(Key.Down);
        w.Seconds(2);
        Assert.True(rammer.Transform.Position.Z < z - 2f);
    }
}
