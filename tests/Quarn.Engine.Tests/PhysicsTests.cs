/*
 * Runs a simulated physics world and checks what game code can observe of it: resting heights,
 * velocities, contact and trigger reports, ray hits and body counts. A test first creates its
 * TestApp, because the objects made after it are never handed an app, then builds a scene with
 * Floor and Box, advances it with t.Seconds or single frames, and reads back transforms, bodies
 * and the lists a Recorder has gathered. The expected numbers follow from a floor whose top is at
 * y = 0 and a box that is a 1 m cube, so a resting box has its centre at 0.5. Ranges leave room
 * for solver error, while exact comparisons mark values the simulation must not disturb.
 */
using System.Numerics;
using Quarn.Engine.Physics;
using static Quarn.Engine.Tests.PhysicsFixture;

namespace Quarn.Engine.Tests;

public class PhysicsTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void A_dropped_box_lands_rests_and_both_sides_get_one_contact_begin(string floorKind)
    {
        using var t = new TestApp();
        var floor = Floor(floorKind);
        var (go, rb, rec) = Box(new Vector3(1.3f, 3f, 0.7f));
        // The fall of 2.5 m takes about 0.71 s, which leaves well over a second for the box to
        // settle before the checks.
        t.Seconds(2.5f);

        // The ideal height is 0.5; the range lets the box sink 3 cm into the floor or hover 2 cm
        // above it.
        Assert.InRange(go.Transform.Position.Y, 0.47f, 0.52f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");

        // Single fails on none as well as on two, so a contact reported again while the box rests
        // would show up here.
        var onBox = Assert.Single(rec.Collisions);
        var onFloor = Assert.Single(floor.GetComponent<Recorder>()!.Collisions);
        Assert.Same(floor, onBox.GameObject);
        Assert.Same(go, onFloor.GameObject);
        // A report carries the other side's collider, so the floor's entry must hold the box's.
        Assert.IsType<BoxCollider>(onFloor.Collider);
        // The bottom fell 2.5 m: about 7 m/s. Relative velocity is the other's minus one's own.
        float impact = MathF.Sqrt(2 * 9.81f * 2.5f);
        // The floor stands still and the box falls at about 7 m/s, so the box sees 0 - (-7) = +7
        // upwards; 15 % either way gives roughly 5.95 to 8.05.
        Assert.InRange(onBox.RelativeVelocity.Y, impact * 0.85f, impact * 1.15f);
        Assert.Equal(-onBox.RelativeVelocity, onFloor.RelativeVelocity);
        // Normals point from the other body towards this one.
        Assert.NotEmpty(onBox.Contacts);
        Assert.All(onBox.Contacts, c => Assert.True(Vector3.Dot(c.Normal, Vector3.UnitY) > 0.99f, $"box normal {c.Normal}"));
        Assert.All(onFloor.Contacts, c => Assert.True(Vector3.Dot(c.Normal, -Vector3.UnitY) > 0.99f, $"floor normal {c.Normal}"));
        Assert.All(onBox.Contacts, c => Assert.InRange(c.Point.Y, -0.1f, 0.1f));

        // Sliding across many floor triangles is still the same contact.
        rb.Velocity = new Vector3(9, 0, 0);
        t.Seconds(2f);
        // The slide starts near x = 1.3, so the box must cover at least 4.7 m despite friction,
        // crossing triangle edges of the mesh floor as it goes.
        Assert.True(go.Transform.Position.X > 6f, $"box only reached x = {go.Transform.Position.X}");
        Assert.Single(rec.Collisions);

        // Lifted clear (the game drops cars back like this) and landing again is a new contact.
        go.Transform.Position = new Vector3(-3.1f, 3f, 0.7f);
        // The slide's remaining speed is cleared so that the second drop starts from rest and
        // comes down straight.
        rb.Velocity = Vector3.Zero;
        t.Seconds(2f);
        Assert.Equal(2, rec.Collisions.Count);
        Assert.Equal(2, floor.GetComponent<Recorder>()!.Collisions.Count);
        Assert.InRange(go.Transform.Position.Y, 0.47f, 0.52f);
    }

    [Fact]
    public void Two_bodies_report_each_other_with_opposite_normals()
    {
        using var t = new TestApp();
        Floor("box");
        // Lower starts at its resting height and fills y = 0 to 1. Upper's bottom is at 2, so it
        // falls 1 m and arrives at about 4.4 m/s, clear of the 3 m/s asked for below.
        var (lower, _, lowerRec) = Box(new Vector3(0.2f, 0.5f, 0), name: "Lower");
        var (upper, _, upperRec) = Box(new Vector3(0.2f, 2.5f, 0), name: "Upper");
        t.Seconds(2f);

        // The filter is needed because Lower also touches the floor, which puts a further entry in
        // its recorder.
        var onUpper = Assert.Single(upperRec.Collisions, c => c.GameObject == lower);
        var onLower = Assert.Single(lowerRec.Collisions, c => c.GameObject == upper);
        Assert.All(onUpper.Contacts, c => Assert.True(c.Normal.Y > 0.99f));
        Assert.All(onLower.Contacts, c => Assert.True(c.Normal.Y < -0.99f));
        Assert.True(onLower.RelativeVelocity.Y < -3f, $"upper fell onto lower at {onLower.RelativeVelocity}");
        Assert.InRange(upper.Transform.Position.Y, 1.45f, 1.52f);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_trigger_reports_each_entering_collider_once_and_never_pushes(bool triggerEnabled, int expectedEnters)
    {
        using var t = new TestApp();
        Floor("box");
        var pickup = new GameObject("Pickup");
        pickup.Transform.Position = new Vector3(0, 1, 0);
        var pickupRec = pickup.AddComponent<Recorder>();
        var zone = pickup.AddComponent<BoxCollider>();
        // Centred at y = 1, the zone fills y = 0 to 2 and x = -1.5 to 1.5, so the box passes its
        // top and comes to rest wholly inside it.
        zone.Size = new Vector3(3, 2, 3);
        zone.IsTrigger = true;
        // The second data row turns the zone off; the same fall must then report nothing.
        zone.Enabled = triggerEnabled;
        var (box, boxBody, boxRec) = Box(new Vector3(0.3f, 4f, 0.2f));

        t.Seconds(4f); // falls through the trigger, rests inside it and goes to sleep

        // This is a precondition for the wake-up check further down, which would prove nothing on
        // a body that never slept.
        Assert.True(boxBody.IsSleeping);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.Equal(expectedEnters, pickupRec.TriggerEnters.Count);
        if (expectedEnters > 0) Assert.Same(box, pickupRec.TriggerEnters[0].GameObject.Root);
        // Enters go to the trigger's own object only. The box gets neither an enter nor a
        // collision from it, and its resting height above shows that it was not held up.
        Assert.Empty(boxRec.TriggerEnters);
        Assert.DoesNotContain(boxRec.Collisions, c => c.GameObject == pickup);
        Assert.Empty(pickupRec.Collisions);

        // Waking up inside is no new enter.
        boxBody.Velocity = new Vector3(0.5f, 0, 0);
        t.Seconds(0.2f);
        Assert.False(boxBody.IsSleeping);
        Assert.Equal(expectedEnters, pickupRec.TriggerEnters.Count);

        // Leaving and coming back is a new enter.
        box.Transform.Position = new Vector3(10, 0.5f, 0);
        t.Seconds(0.5f);
        box.Transform.Position = new Vector3(0.3f, 0.5f, 0.2f);
        t.Seconds(0.5f);
        // An enabled zone goes from 1 enter to 2, and a disabled one stays at 0.
        Assert.Equal(expectedEnters * 2, pickupRec.TriggerEnters.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kinematic_body_moved_through_a_trigger_is_reported_like_a_moving_one(bool byVelocity)
    {
        // Another player's car is kinematic here and moved by the network: pickups and goals must
        // still see it enter, and enter again after it has left.
        using var t = new TestApp();
        Floor("box");
        var pickup = new GameObject("Pickup");
        pickup.Transform.Position = new Vector3(0, 1, 0);
        var volume = pickup.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(2, 2, 2);
        var rec = pickup.AddComponent<Recorder>();
        var (car, rb, _) = Box(new Vector3(-6, 0.5f, 0), name: "RemoteCar");
        rb.IsKinematic = true;
        t.Seconds(0.5f);

        // The first pass crosses from x = -6 to 6 and the second comes back, with the trigger
        // filling x = -1 to 1 in between.
        for (int pass = 0; pass < 2; pass++)
        {
            float dir = pass == 0 ? 1 : -1;
            if (byVelocity)
            {
                // 5 m/s for 2.4 s is 12 m, the same distance that the other branch covers in 120
                // moves of 0.1 m.
                rb.Velocity = new Vector3(5 * dir, 0, 0);
                t.Seconds(2.4f);
                rb.Velocity = Vector3.Zero;
            }
            else
                for (int i = 0; i < 120; i++)
                {
                    // Here the body has no velocity of its own and only its transform is written,
                    // one small move before each frame, so the overlap must be found from the
                    // changed pose.
                    car.Transform.Position += new Vector3(0.1f * dir, 0, 0);
                    t.App.Frame(Step);
                }
            t.Seconds(0.3f);
            // The count must be 1 and then 2. If the exit at the end of the first pass went
            // unseen, the return would not count as a new enter.
            Assert.Equal(pass + 1, rec.TriggerEnters.Count);
            Assert.Same(car, rec.TriggerEnters[pass].GameObject);
        }
    }

    [Fact]
    public void A_kinematic_body_stays_where_it_is_put_and_falls_again_when_dynamic()
    {
        using var t = new TestApp();
        Floor("box");
        var (go, rb, _) = Box(new Vector3(0, 5, 0));
        // The switch comes before the first step, so gravity never gets to act and the exact
        // comparisons below can hold.
        rb.IsKinematic = true;
        t.Seconds(1f);
        Assert.Equal(new Vector3(0, 5, 0), go.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        // Parked far away (as the game parks its ball), then brought back.
        go.Transform.Position = new Vector3(-9999, -9999, -9999);
        t.Seconds(0.5f);
        Assert.Equal(new Vector3(-9999, -9999, -9999), go.Transform.Position);
        // This ray ends at y = 3, short of the floor. It would meet the box's top at 5.5 if the
        // body had been left behind at its old place.
        Assert.False(t.App.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 7f, out _));
        go.Transform.Position = new Vector3(0, 6, 0);
        // No step runs between the move and this query, so a ray must already see the new pose.
        // The top is at 6.5, which gives a distance of 10 - 6.5 = 3.5.
        Assert.True(t.App.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 7f, out var hit));
        Assert.Equal(3.5f, hit.Distance, 3);
        rb.AddForce(new Vector3(0, 1000, 0), ForceMode.Impulse); // ignored while kinematic
        t.Seconds(0.5f);
        Assert.Equal(6f, go.Transform.Position.Y, 4);

        rb.IsKinematic = false;
        // Falling freely for half a second takes the box down about 1.2 m, from 6 to 4.8, and
        // brings it to 4.9 m/s. An impulse stored up while kinematic would have thrown it upwards
        // instead.
        t.Seconds(0.5f);
        Assert.True(go.Transform.Position.Y < 5f, $"did not fall: {go.Transform.Position}");
        Assert.True(rb.Velocity.Y < -3f);
        t.Seconds(2f);
        Assert.InRange(go.Transform.Position.Y, 0.47f, 0.52f);
    }

    [Fact]
    public void A_kinematic_body_given_a_velocity_glides_and_pushes_what_it_meets()
    {
        using var t = new TestApp();
        Floor("box");
        var (mover, rb, _) = Box(new Vector3(-4, 0.5f, 0), name: "Mover");
        var (target, _, rec) = Box(new Vector3(0, 0.5f, 0), name: "Target");
        rb.IsKinematic = true;
        rb.Velocity = new Vector3(6, 0, 0);
        t.Seconds(0.5f);
        // At x = -1 the mover's front face is at -0.5, just where the target's near face stands,
        // so the push belongs to the next half second.
        Assert.InRange(mover.Transform.Position.X, -1.2f, -0.8f); // 3 m in half a second
        Assert.Equal(6f, rb.Velocity.X, 3);
        t.Seconds(0.5f);
        // By now the mover's front is near x = 2.5; a target that had been passed through would
        // still be at 0.
        Assert.True(target.Transform.Position.X > 1f, $"not pushed: {target.Transform.Position}");
        var hit = Assert.Single(rec.Collisions, c => c.GameObject == mover);
        // The mover's 6 m/s minus the resting target's 0 gives about 6. The kinematic side must
        // therefore report its set velocity, not zero.
        Assert.True(hit.RelativeVelocity.X > 5f, $"relative velocity {hit.RelativeVelocity}");
    }

    /// <summary>
    /// Impulse and Force are divided by the mass of 2 kg, the other two modes are not: 4 / 2 = 2,
    /// 4, 120 / 2 / 60 = 1 and 60 / 60 = 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 4f, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f, 4f)]
    [InlineData(ForceMode.Force, 120f, 1f)]        // 120 N on 2 kg for one 1/60 s step
    [InlineData(ForceMode.Acceleration, 60f, 1f)]  // 60 m/s² for one step
    public void Forces_change_velocity_by_impulse_over_mass(ForceMode mode, float amount, float expectedSpeed)
    {
        using var t = new TestApp();
        var (go, rb, _) = Box(new Vector3(0, 10, 0), mass: 2f);
        rb.UseGravity = false;
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        // The velocity is read before any step, so AddForce must change it at once rather than
        // queue the force.
        Assert.Equal(expectedSpeed, rb.Velocity.X, 3);
        t.Seconds(1f);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 2);
        // After one second the distance in metres equals the speed. A force that went on acting
        // beyond its single step would raise both numbers.
        Assert.Equal(expectedSpeed, go.Transform.Position.X, 1);
        Assert.Equal(10f, go.Transform.Position.Y, 3);
    }

    [Fact]
    public void Torque_and_off_centre_impulses_spin_the_body_by_its_inertia()
    {
        using var t = new TestApp();
        var (_, rb, _) = Box(new Vector3(0, 10, 0), mass: 2f);
        rb.UseGravity = false;
        rb.AngularDamping = 0;
        // A 1 m cube of 2 kg has I = m (1 + 1) / 12 = 1/3 about each axis.
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        // An angular impulse of 1 divided by the inertia of 1/3 gives 3 rad/s.
        Assert.Equal(3f, rb.AngularVelocity.Y, 2);

        // The first spin is removed so that the next impulse is measured alone.
        rb.AngularVelocity = Vector3.Zero;
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 10, 0), ForceMode.Impulse);
        Assert.Equal(0.5f, rb.Velocity.Z, 3);
        // r x J = (0.5, 0, 0) x (0, 0, 1) = (0, -0.5, 0) → ω = -1.5 about y.
        Assert.Equal(-1.5f, rb.AngularVelocity.Y, 2);
        var rim = rb.GetPointVelocity(new Vector3(0.5f, 10, 0));
        // The point's own speed is the centre's 0.5 plus the spin's share, ω × r = (0, -1.5, 0) ×
        // (0.5, 0, 0) = 0.75 along z.
        Assert.Equal(0.5f + 0.75f, rim.Z, 2);

        // The body is still turning at -1.5 rad/s here, so freezing has to stop the present spin
        // as well as ignore new torque.
        rb.FreezeRotation = true;
        rb.AddTorque(new Vector3(5, 5, 5), ForceMode.Impulse);
        t.Seconds(0.2f);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    /// <summary>
    /// The ray starts at y = 5 above a zone whose top is at 3.5, a car roof at 2.5 and the floor at
    /// 0, which gives the distances 1.5, 2.5 and 5. With a reach of 4 it ends at y = 1, above the
    /// floor.
    /// </summary>
    [Theory]
    [InlineData(false, false, 10f, 2.5f, "Car")]     // hits the car's roof
    [InlineData(true, false, 10f, 5f, "Floor")]      // the car's own body is skipped
    [InlineData(true, false, 4f, -1f, null)]         // the floor is beyond reach
    [InlineData(true, true, 10f, 1.5f, "Zone")]      // triggers only when asked
    public void Raycasts_hit_the_nearest_collider_skipping_the_ignored_body(bool ignoreCar, bool hitTriggers, float maxDistance, float expectedDistance, string? expectedName)
    {
        using var t = new TestApp();
        Floor("box");
        var (_, car, _) = Box(new Vector3(0, 2, 0), name: "Car");
        car.IsKinematic = true;
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(0, 3, 0);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        t.App.Frame(Step);

        // The direction has length 2 on purpose of the check: reach and distance must come out in
        // metres, not in multiples of the direction given.
        bool found = t.App.Physics.Raycast(new Vector3(0.1f, 5, 0.1f), new Vector3(0, -2, 0), maxDistance, out var hit, ignoreCar ? car : null, hitTriggers);
        Assert.Equal(expectedName is not null, found);
        if (expectedName is null) return;
        Assert.Equal(expectedName, hit.Collider!.Name);
        Assert.Equal(expectedDistance, hit.Distance, 3);
        Assert.Equal(5f - expectedDistance, hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.99f);
        if (expectedName == "Car") Assert.Same(car, hit.Rigidbody);
    }

    [Fact]
    public void Colliders_on_children_join_the_nearest_rigidbody_and_follow_it()
    {
        using var t = new TestApp();
        Floor("box");
        // Counted after the floor and before the car, so that the three colliders can be shown to
        // add one body between them.
        int before = t.App.Physics.BodyCount;
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(0, 3, 0);
        // The body is in place before the child colliders are added; each of them has to find it
        // by looking up through its parents, the bar from two levels down.
        var rb = car.AddComponent<Rigidbody>();
        var chassis = new GameObject("Chassis", car.Transform);
        chassis.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 4);
        var cabin = new GameObject("Cabin", car.Transform);
        cabin.Transform.LocalPosition = new Vector3(0, 0.5f, -0.5f);
        cabin.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.5f, 2);
        // A roof bar built along x and turned a quarter round: it runs along z.
        var bar = new GameObject("Bar", cabin.Transform);
        // Relative to the car, the bar's centre is at (0, 1, 0). After the quarter turn it reaches
        // 1.8 m each way along z and only 0.1 m along x.
        bar.Transform.LocalPosition = new Vector3(0, 0.5f, 0.5f);
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        bar.AddComponent<BoxCollider>().Size = new Vector3(3.6f, 0.2f, 0.2f);
        t.Seconds(2f);

        Assert.Equal(before + 1, t.App.Physics.BodyCount);
        Assert.InRange(car.Transform.Position.Y, 0.22f, 0.27f); // the chassis (0.5 high) rests on the floor
        // x = 0.6 misses the narrow bar but lies within the cabin's half width of 0.8. The cabin's
        // top is 0.5 + 0.25 = 0.75 above the car's origin.
        Assert.True(t.App.Physics.Raycast(new Vector3(0.6f, 5, -0.5f), -Vector3.UnitY, 10, out var hit));
        Assert.Equal("Cabin", hit.Collider!.Name);
        Assert.Same(rb, hit.Rigidbody);
        Assert.Equal(car.Transform.Position.Y + 0.75f, hit.Point.Y, 2);
        // z = 1.5 is beyond the cabin, which ends at 0.5. Only a bar with its rotation applied
        // gets this far; otherwise the ray would go on down to the chassis.
        Assert.True(t.App.Physics.Raycast(new Vector3(0, 5, 1.5f), -Vector3.UnitY, 10, out hit));
        Assert.Equal("Bar", hit.Collider!.Name);
        Assert.Equal(car.Transform.Position.Y + 1.1f, hit.Point.Y, 2);
        // x = 1.5 is outside the chassis's half width of 1, so no part of the car is in the way.
        Assert.True(t.App.Physics.Raycast(new Vector3(1.5f, 5, -0.5f), -Vector3.UnitY, 10, out hit));
        Assert.Equal("Floor", hit.Collider!.Name);
    }

    [Fact]
    public void Reparented_colliders_move_with_their_new_parent_and_leave_the_old_rigidbody()
    {
        // There is no floor in this scene, so a ray that should miss has nothing else to hit.
        // Gravity is off for the car to keep its height.
        using var t = new TestApp();
        var (car, rb, _) = Box(new Vector3(0, 5, 0), name: "Car");
        rb.UseGravity = false;
        var bar = new GameObject("Bar", car.Transform);
        bar.Transform.LocalPosition = new Vector3(3, 0, 0);
        bar.AddComponent<BoxCollider>();
        var stand = new GameObject("Stand");
        stand.Transform.Position = new Vector3(-10, 0, 0);
        var sign = new GameObject("Sign");
        sign.AddComponent<BoxCollider>();
        t.Seconds(0.1f);

        // Taken off the car (kept where it is), the bar no longer rides on the car's body.
        bar.Transform.SetParent(null);
        // The bar stays at (3, 5, 0) in the world. Were it still a shape of the car's body, it
        // would go up 45 m with it and the ray below would find nothing.
        car.Transform.Position = new Vector3(0, 50, 0);
        t.Seconds(0.1f);
        Assert.True(t.App.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal("Bar", hit.Collider!.Name);
        Assert.Null(hit.Rigidbody);

        // Put under a parent with its local pose kept, the sign's static body goes where it is drawn.
        sign.Transform.SetParent(stand.Transform, worldPositionStays: false);
        Assert.True(t.App.Physics.Raycast(new Vector3(-10, 5, 0), -Vector3.UnitY, 10, out hit));
        Assert.Equal("Sign", hit.Collider!.Name);
        Assert.False(t.App.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out _));

        // Put back on the car, the bar is one of its shapes again.
        bar.Transform.SetParent(car.Transform, worldPositionStays: false);
        Assert.True(t.App.Physics.Raycast(new Vector3(3, 60, 0), -Vector3.UnitY, 20, out hit));
        Assert.Same(rb, hit.Rigidbody);
    }

    [Theory]
    [InlineData("nan position")]
    [InlineData("zero rotation")]
    [InlineData("infinite position")]
    public void A_pose_that_is_not_a_number_is_refused_and_the_body_falls_on(string what)
    {
        using var t = new TestApp();
        Floor("box");
        var (box, rb, _) = Box(new Vector3(0, 3, 0));
        // The body is already falling when the bad pose arrives, so the refusal has to leave a
        // moving body as it was.
        t.Seconds(0.2f);
        var rotation = box.Transform.Rotation;
        switch (what)
        {
            case "nan position": box.Transform.Position = new Vector3(float.NaN, 1, 0); break;
            case "infinite position": box.Transform.LocalPosition = new Vector3(0, float.PositiveInfinity, 0); break;
            // A default quaternion is all zeros, which has no length and describes no rotation.
            default: box.Transform.Rotation = default; break;
        }
        Assert.Equal(rotation, box.Transform.Rotation);
        t.Seconds(2f);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.InRange(box.Transform.Position.X, -0.05f, 0.05f);
    }

    [Fact]
    public void Destroyed_and_deactivated_objects_leave_the_world_and_come_back_when_activated()
    {
        using var t = new TestApp();
        var floor = Floor("box");
        // The floor's own share is taken as a base, so the later counts do not depend on how many
        // bodies the floor needs.
        int floorOnly = t.App.Physics.BodyCount;
        var (a, _, _) = Box(new Vector3(0, 0.5f, 0), name: "A");
        var (b, _, _) = Box(new Vector3(3, 0.5f, 0), name: "B");
        t.Seconds(0.5f);
        Assert.Equal(floorOnly + 2, t.App.Physics.BodyCount);
        // Each box touches the floor, and 3 m apart they do not touch each other, which makes two
        // pairs.
        Assert.Equal(2, t.App.Physics.ContactPairCount);

        GameObject.Destroy(a);
        // One frame is run before the counts are read, after Destroy here and after SetActive
        // below.
        t.App.Frame(Step);
        Assert.Equal(floorOnly + 1, t.App.Physics.BodyCount);
        Assert.Equal(1, t.App.Physics.ContactPairCount);
        Assert.True(t.App.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal("Floor", hit.Collider!.Name);

        b.SetActive(false);
        t.App.Frame(Step);
        Assert.Equal(floorOnly, t.App.Physics.BodyCount);
        // The reach of 4.9 ends at y = 0.1, just above the floor, so only B could be hit.
        Assert.False(t.App.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, 4.9f, out _));

        b.SetActive(true);
        t.Seconds(0.5f);
        Assert.Equal(floorOnly + 1, t.App.Physics.BodyCount);
        Assert.True(t.App.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, 10, out hit));
        Assert.Equal("B", hit.Collider!.Name);
        Assert.InRange(b.Transform.Position.Y, 0.47f, 0.52f);

        // A disabled collider no longer holds anything up.
        floor.GetComponent<BoxCollider>()!.Enabled = false;
        // B may be asleep on the floor by now; waking it makes sure that the missing support is
        // acted upon. Half a second of falling takes it about 1.2 m down, from 0.5 to -0.7.
        b.GetComponent<Rigidbody>()!.WakeUp();
        t.Seconds(0.5f);
        Assert.True(b.Transform.Position.Y < -0.5f, $"B still at {b.Transform.Position}");
    }

    [Fact]
    public void A_body_turns_about_its_centre_of_mass()
    {
        using var t = new TestApp();
        var (go, rb, _) = Box(new Vector3(0, 10, 0), mass: 2f);
        rb.UseGravity = false;
        rb.AngularDamping = 0;
        rb.CenterOfMass = new Vector3(0, -0.4f, 0);
        t.App.Frame(Step);
        Assert.Equal(new Vector3(0, 9.6f, 0), rb.WorldCenterOfMass);

        // A push through the centre of mass only moves it; the same push at the object's origin turns it.
        rb.AddForceAtPosition(new Vector3(1, 0, 0), rb.WorldCenterOfMass, ForceMode.Impulse);
        // The lever arm is zero, so the spin must be exactly zero, not merely small.
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        rb.Velocity = Vector3.Zero;
        rb.AddForceAtPosition(new Vector3(1, 0, 0), go.Transform.Position, ForceMode.Impulse);
        // The origin is 0.4 above the centre of mass: (0, 0.4, 0) × (1, 0, 0) = (0, 0, -0.4), a
        // spin in the negative z direction.
        Assert.True(rb.AngularVelocity.Z < -0.1f, $"no spin: {rb.AngularVelocity}");

        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = new Vector3(0, 0, 2);
        // 2 rad/s for half a second turns the body by 1 rad. The origin, 0.4 above the pivot,
        // swings to x = -0.4 sin 1 = -0.34, while the centre of mass stays put.
        t.Seconds(0.5f);
        Assert.True(Vector3.Distance(new Vector3(0, 9.6f, 0), rb.WorldCenterOfMass) < 1e-3f, $"centre moved to {rb.WorldCenterOfMass}");
        Assert.Equal(0.4f, Vector3.Distance(go.Transform.Position, rb.WorldCenterOfMass), 3);
        Assert.True(go.Transform.Position.X < -0.2f, $"origin did not swing round: {go.Transform.Position}");
    }

    [Theory]
    [InlineData(0.8f, true)]
    [InlineData(0f, false)]
    public void Friction_stops_a_sliding_box(float friction, bool stops)
    {
        using var t = new TestApp();
        var floor = Floor("box");
        floor.GetComponent<BoxCollider>()!.Friction = friction;
        var (go, rb, _) = Box(new Vector3(0, 0.5f, 0));
        // Both colliders get the same value, so neither side's default takes part in the result.
        go.GetComponent<BoxCollider>()!.Friction = friction;
        t.Seconds(0.3f);
        rb.Velocity = new Vector3(5, 0, 0);
        t.Seconds(1.5f);
        // A coefficient of 0.8 brakes at about 7.8 m/s², so 5 m/s is gone after 0.64 s and 1.6 m.
        // Without friction the box covers 7.5 m and keeps its speed.
        Assert.Equal(stops, rb.Velocity.X < 0.1f);
        Assert.Equal(stops, go.Transform.Position.X < 5f);
    }

    [Fact]
    public void Changing_friction_under_a_resting_box_takes_effect_without_a_new_contact()
    {
        using var t = new TestApp();
        var floor = Floor("box");
        var (go, rb, rec) = Box(new Vector3(0, 0.5f, 0));
        t.Seconds(1f);
        Assert.Single(rec.Collisions);

        // The contact already exists with the former values, so the new ones must reach it while
        // it lasts. Ending and rebuilding it would work too, but would report a second begin,
        // which the last two checks rule out.
        floor.GetComponent<BoxCollider>()!.Friction = 0f;
        go.GetComponent<BoxCollider>()!.Friction = 0f;
        go.GetComponent<BoxCollider>()!.Restitution = 0.2f;
        rb.Velocity = new Vector3(5, 0, 0);
        t.Seconds(1.5f);

        Assert.True(go.Transform.Position.X > 5f, $"slid only to x = {go.Transform.Position.X}");
        Assert.Single(rec.Collisions);
        Assert.Single(floor.GetComponent<Recorder>()!.Collisions);
    }

    [Theory]
    [InlineData("sphere", 1f, 0.5f)]
    [InlineData("capsule", 1f, 1f)]      // upright: 2 m tall
    [InlineData("box", 2f, 1f)]          // a unit box scaled to 2 m tall
    [InlineData("sphere", 2f, 1f)]       // a sphere takes the largest scale
    public void Each_shape_rests_on_the_floor_at_its_half_height(string shape, float scaleY, float restHeight)
    {
        using var t = new TestApp();
        Floor("mesh");
        var go = new GameObject(shape);
        go.Transform.Position = new Vector3(0.7f, 4, 0.3f);
        // Only y is scaled. For the sphere, taking the largest scale means a radius of 0.5 × 2 =
        // 1, hence the same resting height as the stretched box.
        go.Transform.LocalScale = new Vector3(1, scaleY, 1);
        var rb = go.AddComponent<Rigidbody>();
        // Without this the upright capsule could tip over and come to rest on its side, at a lower
        // height.
        rb.FreezeRotation = true;
        Collider c = shape switch
        {
            "sphere" => go.AddComponent<SphereCollider>(),
            "capsule" => go.AddComponent<CapsuleCollider>(),
            _ => go.AddComponent<BoxCollider>(),
        };
        t.Seconds(2.5f);
        Assert.InRange(go.Transform.Position.Y, restHeight - 0.03f, restHeight + 0.02f);
        Assert.Same(rb, c.AttachedRigidbody);
    }
}
