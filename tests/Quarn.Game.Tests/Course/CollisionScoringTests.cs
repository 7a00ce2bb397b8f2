using System.Numerics;
using Quarn.Game.IoCar;
using static Quarn.Game.Tests.Course.CourseWorld;

namespace Quarn.Game.Tests.Course;

public sealed class CollisionScoringTests
{
    [Theory]
    [InlineData(2.25f, 2, 1)]   // relative speed 1.5
    [InlineData(100f, 100, 50)] // relative speed 10
    [InlineData(0.81f, 0, 0)]   // below 1: no points
    [InlineData(7.9f, 7, 3)]
    [InlineData(float.NaN, 0, 0)]
    [InlineData(float.PositiveInfinity, int.MaxValue, int.MaxValue / 2)]
    [InlineData(3e9f, int.MaxValue, int.MaxValue / 2)] // too fast to count: the most, never a wrapped value
    public void A_contact_scores_the_squared_speed_and_half_for_a_computer_car(float squaredSpeed, int human, int computer)
    {
        Assert.Equal(human, IOCollision.ScoreFor(squaredSpeed, isAi: false));
        Assert.Equal(computer, IOCollision.ScoreFor(squaredSpeed, isAi: true));
    }

    [Theory]
    [InlineData(Driver.Mine, 100)]
    [InlineData(Driver.Computer, 50)]
    public void Two_cars_meeting_at_10_metres_a_second_both_score_both_recoil_and_the_profile_is_paid_twice(Driver other, int otherGain)
    {
        using var w = new CourseWorld();
        var a = w.Block(new Vector3(-3.5f, 2f, 0));
        var b = w.Block(new Vector3(3.5f, 2f, 0), other);
        w.Frames(1);
        var bodyA = a.GetComponent<Quarn.Engine.Physics.Rigidbody>()!;
        var bodyB = b.GetComponent<Quarn.Engine.Physics.Rigidbody>()!;
        bodyA.Velocity = new Vector3(10f, 0, 0);

        for (int i = 0; i < 30 && a.Score == 0; i++) w.Frames(1);

        Assert.InRange(b.Score, otherGain - 1, otherGain);          // b scored by a's component
        Assert.InRange(a.Score, 99, 100);                           // a scored by b's, a human car
        // A bump alone would leave both near 5 m/s; each push (6000 along its own normal) adds 5 apart.
        Assert.True(bodyA.Velocity.X < 2f, $"a recoils ({bodyA.Velocity.X})");
        Assert.True(bodyB.Velocity.X > 8f, $"b is shoved on ({bodyB.Velocity.X})");
        Assert.InRange(w.Coins, 4, 10);                              // 2 or 5 from each car's component
        Assert.Equal(w.Coins, w.SavedCoins);                         // saved at once
    }

    [Fact]
    public void A_car_hitting_a_wall_scores_and_pays_nothing()
    {
        using var w = new CourseWorld();
        var car = w.Block(new Vector3(0, 2f, 0));
        var wall = new Quarn.Engine.GameObject("Wall", w.Scene);
        wall.Transform.Position = new Vector3(5f, 2f, 0);
        wall.AddComponent<Quarn.Engine.Physics.BoxCollider>().Size = new Vector3(1f, 4f, 10f);
        w.Frames(1);
        car.GetComponent<Quarn.Engine.Physics.Rigidbody>()!.Velocity = new Vector3(15f, 0, 0);
        w.Frames(20);

        Assert.True(car.GetComponent<Quarn.Engine.Physics.Rigidbody>()!.Velocity.X < 5f, "the car met the wall");
        Assert.Equal(0, car.Score);
        Assert.Equal(0, w.Coins);
    }
}
