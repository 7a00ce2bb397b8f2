/*
 * Checks the props of the course that react to being hit or driven through: ball and goal, basket,
 * and bowling pins. Tests that need a scene build a CourseWorld of their own, place the props and
 * move bodies straight to the spot of interest instead of playing the situation out. Frames then
 * have to run before anything is checked, because the props notice contacts and falls only while
 * the world is stepped. For a paid goal the order matters: Touch must register a car with the ball
 * before the ball is put into the goal.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Game.Bowling;
using Quarn.Game.IoCar;
using Quarn.Game.Scenes;
using Quarn.Vehicles;
using Ball = Quarn.Game.Goal.Ball;
using static Quarn.Game.Tests.Course.CourseWorld;

namespace Quarn.Game.Tests.Course;

public sealed class BallAndGoalTests
{
    /// <summary>
    /// Goal and ball start 40 metres apart, so the ball enters the goal only when a test puts it
    /// there.
    /// </summary>
    private sealed class Pitch
    {
        public readonly Ball Ball;
        public readonly Quarn.Game.Goal.Goal Goal;

        public Pitch(CourseWorld w)
        {
            Goal = CourseProps.Goal(w.Scene, new Vector3(0, 0, 40f), 180f);
            Ball = CourseProps.Ball(w.Scene, new Vector3(0, 1.3f, 0), ArenaCourse.BallViewId);
        }

        public Vector3 InGoal => Goal.Transform.Position;
        public bool Fireworks => Goal.Fireworks.All(f => f.ActiveSelf);
        /// <summary>
        /// Not the negation of Fireworks: if only some of them burn, both properties are false, so
        /// a half-lit goal fails either check.
        /// </summary>
        public bool NoFireworks => Goal.Fireworks.All(f => !f.ActiveSelf);
    }

    /// <summary>Drives <paramref name="car"/> into the ball from the side until the ball notices it.</summary>
    private static void Touch(CourseWorld w, Ball ball, IOPlayer car)
    {
        // Four metres to the side and turned by 90 degrees, the car faces along +X, towards the
        // ball, which matches the velocity given below.
        car.Transform.Position = ball.Transform.Position + new Vector3(-4f, -0.8f, 0);
        car.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        w.Frames(1);
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(8f, 0, 0);
        for (int i = 0; i < 30 && ball.LastTouched != car; i++) w.Frames(1);
        // The loop also ends after 30 frames without a contact, and this is what tells the two
        // endings apart.
        Assert.Same(car, ball.LastTouched);
        car.Transform.Position = new Vector3(60f, 0.5f, -60f); // out of the way
        w.Frames(1);
    }

    [Theory]
    [InlineData(Driver.Mine, 250, 25f)]
    [InlineData(Driver.OtherPlayer, 0, 0f)]
    [InlineData(Driver.Computer, 0, 0f)]
    public void A_goal_pays_only_the_owner_of_the_last_car_to_touch_the_ball(Driver toucher, int coins, float torqueGain)
    {
        using var w = new CourseWorld();
        var pitch = new Pitch(w);
        var mine = w.Car(new Vector3(-30f, 0.5f, -30f));
        // My car is in the scene in all three cases. When someone else scores, it stands by, and
        // its coins and torque must stay as they were.
        var scorer = toucher == Driver.Mine ? mine : w.Car(new Vector3(30f, 0.5f, -30f), toucher);
        w.Frames(2);
        var controller = mine.GetComponent<CarController>()!;
        float torque = controller.EngineTorque;
        Touch(w, pitch.Ball, scorer);
        // Read after the touch, so that only what the goal itself pays is compared.
        int before = w.Coins;

        pitch.Ball.Transform.Position = pitch.InGoal;
        w.Frames(2);

        Assert.True(pitch.Ball.InGoal);
        // Two frames have run since the ball was moved, yet the goal must count once.
        Assert.Equal(1, w.Warnings("Score goal"));
        Assert.True(pitch.Fireworks);
        Assert.Equal(Ball.ParkingPosition, pitch.Ball.Transform.Position);
        Assert.Equal(before + coins, w.Coins);
        Assert.Equal(w.Coins, w.SavedCoins);
        Assert.Equal(torque + torqueGain, controller.EngineTorque);
    }

    /// <summary>
    /// Each row holds relative velocity, normal and expected kick. Only the part along the normal
    /// counts: (10, 0, 10) on the X axis is 10, the same as head on, and both give 16. A negative
    /// part means the two are separating and gives no kick. A NaN or infinite input also gives
    /// zero, so that no such value gets into the ball's velocity.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Kicks => new()
    {
        { new Vector3(10f, 0, 0), Vector3.UnitX, new Vector3(16f, 0, 0) },   // head on: its speed and the bounce
        { new Vector3(10f, 0, 10f), Vector3.UnitX, new Vector3(16f, 0, 0) }, // glancing: only along the normal
        { new Vector3(-10f, 0, 0), Vector3.UnitX, Vector3.Zero },            // the car is already leaving
        { new Vector3(100f, 0, 0), Vector3.UnitX, new Vector3(Ball.MaxKick, 0, 0) },
        { new Vector3(float.NaN, 0, 0), Vector3.UnitX, Vector3.Zero },
        { new Vector3(10f, 0, 0), new Vector3(float.PositiveInfinity, 0, 0), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Kicks))]
    public void A_car_reported_meeting_the_ball_kicks_it_along_the_normal_no_harder_than_the_limit(Vector3 relative, Vector3 normal, Vector3 expected)
    {
        var kick = Ball.KickOf(relative, normal);
        // A kick containing NaN fails as well, because any comparison with NaN is false.
        Assert.True(Vector3.Distance(expected, kick) < 1e-3f, $"{kick}");
    }

    [Fact]
    public void After_a_goal_the_ball_drops_back_in_15_seconds_and_the_fireworks_end_at_20()
    {
        using var w = new CourseWorld();
        var pitch = new Pitch(w);
        w.Frames(1);
        pitch.Ball.Transform.Position = pitch.InGoal;
        w.Frames(1);
        Assert.True(pitch.Ball.InGoal);
        Assert.Equal(0, w.Coins); // nobody touched it: fireworks, no pay

        int frames = 0;
        // The cap of 1000 frames keeps the test from hanging if the ball stays parked.
        while (pitch.Ball.InGoal && frames < 1000) { w.Frames(1); frames++; }
        Assert.InRange(frames * Dt, 15f - 2 * Dt, 15f + 2 * Dt);
        var p = pitch.Ball.Transform.Position;
        Assert.InRange(p.Y, Ball.DropHeight - 0.5f, Ball.DropHeight);
        Assert.InRange(p.X, -25f, 24f);
        Assert.InRange(p.Z, -25f, 24f);
        // The drop point is a whole metre, as X shows; half a metre is allowed on the height
        // because the ball may already have begun to fall.
        Assert.Equal(MathF.Round(p.X), p.X, 3);
        Assert.False(pitch.Ball.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Null(pitch.Ball.LastTouched);
        Assert.True(pitch.Fireworks);

        // 15 seconds have passed by now, so 5 more reach the 20 at which the fireworks end.
        w.Run(5f);
        Assert.True(pitch.NoFireworks);
        Assert.Equal(1, w.Warnings("Score goal")); // the ball entering again while parked counts nothing
    }

    [Fact]
    public void A_ball_that_falls_off_comes_back_from_height_100_after_15_seconds_without_fireworks_or_pay()
    {
        using var w = new CourseWorld();
        var pitch = new Pitch(w);
        var mine = w.Car(new Vector3(-30f, 0.5f, -30f));
        w.Frames(2);
        Touch(w, pitch.Ball, mine);
        int coins = w.Coins;

        pitch.Ball.Transform.Position = new Vector3(0, -26f, 0);
        w.Frames(1);
        Assert.Equal(Ball.ParkingPosition, pitch.Ball.Transform.Position);
        // Brackets the delay: two frames short of 15 seconds the ball is still parked, and three
        // frames later, one past it, it must have dropped.
        w.Run(15f - 2 * Dt);
        Assert.Equal(Ball.ParkingPosition, pitch.Ball.Transform.Position);
        w.Run(3 * Dt);
        Assert.InRange(pitch.Ball.Transform.Position.Y, Ball.DropHeight - 0.5f, Ball.DropHeight);
        Assert.True(pitch.NoFireworks);
        // My car was the last to touch the ball, so a fall wrongly treated as a goal would show up
        // here as pay.
        Assert.Equal(coins, w.Coins);
        Assert.Equal(0, w.Warnings("Score goal"));
        Assert.Null(pitch.Ball.LastTouched);
    }

    [Theory]
    [InlineData(Driver.Mine, true)]
    [InlineData(Driver.OtherPlayer, false)]
    public void Driving_through_a_basket_pays_my_car_250_with_fireworks_for_15_seconds(Driver driver, bool paid)
    {
        using var w = new CourseWorld();
        var basket = CourseProps.Basket(w.Scene, new Vector3(0, 0, 20f), 0f, new Quarn.Engine.Rendering.Color(1, 0, 1));
        var car = w.Car(new Vector3(-30f, 0.5f, -30f), driver);
        w.Frames(2);

        // No waiting time: every pass pays again, once for each part of the car that enters the hoop.
        var paidPerPass = new List<int>();
        for (int pass = 1; pass <= 2; pass++)
        {
            int before = w.Coins;
            car.Transform.Position = basket.Transform.Position;
            w.Frames(1);
            car.Transform.Position = new Vector3(-30f, 0.5f, -30f);
            // The car stays away for a few frames, so the second pass is a new entry and not a
            // continued stay in the hoop.
            w.Frames(3);
            paidPerPass.Add(w.Coins - before);
        }
        if (paid)
        {
            // The number of parts is left open: one part gives 250, two give 500. The second pass
            // must then pay the same as the first.
            Assert.True(paidPerPass[0] >= 250 && paidPerPass[0] % 250 == 0, $"a pass pays 250 a part ({paidPerPass[0]})");
            Assert.Equal(paidPerPass[0], paidPerPass[1]);
        }
        else Assert.Equal(new[] { 0, 0 }, paidPerPass);
        Assert.Equal(w.Coins, w.SavedCoins);
        Assert.Equal(paid, basket.Fireworks.All(f => f.ActiveSelf));
        w.Run(15.2f);
        Assert.True(basket.Fireworks.All(f => !f.ActiveSelf));
    }

    [Fact]
    public void A_pin_off_the_arena_stands_again_at_its_start_and_one_knocked_over_stays_down()
    {
        using var w = new CourseWorld();
        var pins = CourseProps.Pins(w.Scene, new Vector3(0, 0, 10f), 0f);
        Assert.Equal(10, pins.Count);
        var start = pins[0].Transform.Position;
        w.Frames(10);
        Assert.True(MathF.Abs(pins[0].Transform.Up.Y) > 0.99f, "a pin stands by itself");

        var fallen = pins[0];
        var body = fallen.GetComponent<Rigidbody>()!;
        fallen.Transform.Position = new Vector3(0, -49.5f, 0);
        // At 40 metres a second the half metre left to -50 takes 0.0125 seconds, little enough for
        // a single frame.
        body.Velocity = new Vector3(0, -40f, 0);
        body.AngularVelocity = new Vector3(3f, 0, 0);
        w.Frames(1); // falls past -50 in this frame's physics, is put back at its end
        Assert.Equal(start, fallen.Transform.Position);
        Assert.Equal(Quaternion.Identity, fallen.Transform.Rotation);
        // The speed has to be cleared along with the position, or the pin would go on falling from
        // its starting place.
        Assert.Equal(Vector3.Zero, body.Velocity);

        var knocked = pins[9];
        // Turned by 90 degrees about X, the pin's up vector has a Y of 0. If it is still under 0.3
        // after 30 frames, nothing has stood it up again.
        knocked.Transform.SetPositionAndRotation(knocked.Transform.Position + new Vector3(0, 0.4f, 0), MathUtil.Euler(90, 0, 0));
        w.Frames(30);
        Assert.True(MathF.Abs(knocked.Transform.Up.Y) < 0.3f, "a knocked-over pin is left lying");
    }
}
