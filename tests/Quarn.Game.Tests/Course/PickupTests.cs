/*
 * Drives cars through arena pickups in a CourseWorld and checks who is paid, what hides and when
 * it shows again. The pickup tests place a pickup and cars, run two frames, then use DriveThrough,
 * which leaves the car clear of the pickup before the asserts read the result. The rotator test
 * has no car and counts frames from the moment the Rotator is added, because the coins that turn
 * depend on whether the frame is odd or even. Each test holds its own world in a using, since the
 * app is current on the thread until disposed.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Game.IoCar;
using Quarn.Game.Pickups;
using Quarn.Game.Scenes;
using static Quarn.Game.Tests.Course.CourseWorld;

namespace Quarn.Game.Tests.Course;

public sealed class PickupTests
{
    /// <summary>
    /// Local kinds are built from a position only; shared kinds also need a network view id.
    /// </summary>
    public enum Kind { LocalCoin, LocalPower, SharedCoin, SharedPower }

    /// <summary>
    /// The last arm catches whatever has no case of its own, so a new Kind needs its own arm or it
    /// builds a shared power pickup. Both shared kinds take the same view id, so call this for no
    /// more than one shared pickup in a world.
    /// </summary>
    private static Component Make(CourseWorld w, Kind kind, Vector3 at) => kind switch
    {
        Kind.LocalCoin => CourseProps.LocalCoin(w.Scene, at),
        Kind.LocalPower => CourseProps.LocalPower(w.Scene, at),
        Kind.SharedCoin => CourseProps.SharedCoins(w.Scene, at, ArenaCourse.FirstPickupViewId),
        _ => CourseProps.SharedPower(w.Scene, at, ArenaCourse.FirstPickupViewId),
    };

    /// <summary>Puts the car on the pickup's spot for a frame and takes it away again.</summary>
    private static void DriveThrough(CourseWorld w, IOPlayer car, Component pickup)
    {
        // The car is placed, not driven, so the overlap exists only during the single frame that
        // follows.
        car.Transform.Position = pickup.Transform.Position;
        w.Frames(1);
        // Moving 30 units aside keeps the car from taking the pickup again once it is back.
        car.Transform.Position = pickup.Transform.Position + new Vector3(30f, 0, 0);
        w.Frames(1);
    }

    /// <summary>
    /// Coins are random within a range per kind. The power rows pay 0 and raise the engine torque
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(Kind.LocalCoin, 60f, 7, 16)]
    [InlineData(Kind.SharedCoin, 60f, 5, 24)]
    [InlineData(Kind.LocalPower, 30f, 0, 0)]
    [InlineData(Kind.SharedPower, 30f, 0, 0)]
    public void My_car_takes_a_pickup_which_hides_until_its_time_has_passed(Kind kind, float respawn, int minCoins, int maxCoins)
    {
        using var w = new CourseWorld();
        var pickup = Make(w, kind, new Vector3(0, 0, 10f));
        var car = w.Car(new Vector3(20f, 0.5f, 0));
        w.Frames(2);
        float torque = car.GetComponent<Quarn.Vehicles.CarController>()!.EngineTorque;

        DriveThrough(w, car, pickup);

        Assert.False(Shown(pickup));
        Assert.InRange(w.Coins, minCoins, maxCoins);
        Assert.Equal(w.Coins, w.SavedCoins);
        // A minimum of 0 coins marks a power row, where the torque must rise by exactly 5; coin
        // rows must leave it as it was.
        float gain = minCoins == 0 ? 5f : 0f;
        Assert.Equal(torque + gain, car.GetComponent<Quarn.Vehicles.CarController>()!.EngineTorque);

        // DriveThrough has already used two frames, and 0.1 s is three more. For 60 s (1800
        // frames) this runs 1795, so the pickup is still hidden at frame 1797; the 0.2 s below
        // adds six and passes 1800.
        w.Run(respawn - 2f * Dt - 0.1f);
        Assert.False(Shown(pickup));
        w.Run(0.2f);
        Assert.True(Shown(pickup));
    }

    /// <summary>
    /// The car belongs to actor 2, so the pickup must vanish on this client while this player's
    /// coins and torque stay unchanged.
    /// </summary>
    [Theory]
    [InlineData(Kind.LocalCoin)]
    [InlineData(Kind.SharedCoin)]
    [InlineData(Kind.LocalPower)]
    public void Another_car_hides_a_pickup_here_but_nothing_is_paid_for_it(Kind kind)
    {
        using var w = new CourseWorld();
        var pickup = Make(w, kind, new Vector3(0, 0, 10f));
        var mine = w.Car(new Vector3(20f, 0.5f, 20f));
        var theirs = w.Car(new Vector3(-20f, 0.5f, 0), Driver.OtherPlayer);
        w.Frames(2);
        float torque = mine.GetComponent<Quarn.Vehicles.CarController>()!.EngineTorque;

        DriveThrough(w, theirs, pickup);

        Assert.False(Shown(pickup));
        Assert.Equal(0, w.Coins);
        Assert.Equal(torque, mine.GetComponent<Quarn.Vehicles.CarController>()!.EngineTorque);
    }

    [Fact]
    public void A_taken_local_pickup_plays_its_effect_and_only_power_for_my_car_plays_its_sound()
    {
        using var w = new CourseWorld();
        var coin = CourseProps.LocalCoin(w.Scene, new Vector3(0, 0, 10f));
        var power = CourseProps.LocalPower(w.Scene, new Vector3(10f, 0, 10f));
        var otherPower = CourseProps.LocalPower(w.Scene, new Vector3(-10f, 0, 10f));
        var mine = w.Car(new Vector3(20f, 0.5f, 0));
        var theirs = w.Car(new Vector3(-20f, 0.5f, 0), Driver.OtherPlayer);
        w.Frames(2);

        DriveThrough(w, mine, coin);
        DriveThrough(w, mine, power);
        DriveThrough(w, theirs, otherPower);

        // Child 0 of a pickup is its effect object, active only while the burst plays.
        Assert.True(coin.Transform.GetChild(0).GameObject.ActiveSelf, "the coin's burst plays");
        Assert.Equal(1, Sound(power).PlayCount);
        Assert.Equal(0, Sound(otherPower).PlayCount);
        // The burst switches itself off when it is done, ready for the next take.
        w.Run(2f);
        Assert.False(power.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    /// <summary>
    /// The sound source sits on the pickup's parent, which stays outside the object that hides.
    /// </summary>
    private static Quarn.Engine.Audio.AudioSource Sound(Component pickup) =>
        pickup.Transform.Parent!.GameObject.GetComponent<Quarn.Engine.Audio.AudioSource>()!;

    [Fact]
    public void A_computer_car_takes_a_shared_pickup_offline()
    {
        using var w = new CourseWorld();
        var pickup = CourseProps.SharedPower(w.Scene, new Vector3(0, 0, 10f), ArenaCourse.FirstPickupViewId);
        // A computer car carries an AiCarController and no NetView, so the shared pickup has to
        // accept a taker without a network identity.
        var ai = w.Car(new Vector3(-20f, 0.5f, 0), Driver.Computer);
        w.Frames(2);
        DriveThrough(w, ai, pickup);
        Assert.True(pickup.IsPickedUp);
        Assert.Equal(0, w.Coins);
    }

    /// <summary>
    /// The first half is the count divided by two, rounded down: 5 coins give indexes 0 and 1,
    /// while 1 coin gives none, so a lone coin turns on odd frames only.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 0, 1 })]
    [InlineData(1, new int[0])]
    public void The_rotator_turns_half_the_coins_each_frame_and_never_the_power_pickups(int coins, int[] evenHalf)
    {
        using var w = new CourseWorld();
        var list = new List<SimpleCoinPickup>();
        for (int i = 0; i < coins; i++) list.Add(CourseProps.LocalCoin(w.Scene, new Vector3(i * 5f, 0, 30f)));
        var power = CourseProps.LocalPower(w.Scene, new Vector3(0, 0, -30f));
        new GameObject("Rotator", w.Scene).AddComponent<Rotator>();
        w.Frames(1); // the rotator's start (random headings) and its first, odd, frame
        var start = list.ConvertAll(c => c.Transform.LocalEulerAngles.Y);
        float powerStart = power.Transform.LocalEulerAngles.Y;
        // Power pickups also get a starting heading, within a quarter turn; the extra 0.001 allows
        // for rounding.
        Assert.InRange(powerStart, 0f, 89.001f);

        w.Frames(1); // even: only the first half turns
        for (int i = 0; i < coins; i++) Assert.Equal(evenHalf.Contains(i) ? Rotator.SpinStep : 0f, Turned(list[i], start[i]), 2);
        w.Frames(1); // odd: the second half catches up
        for (int i = 0; i < coins; i++) Assert.Equal(Rotator.SpinStep, Turned(list[i], start[i]), 2);
        Assert.Equal(powerStart, power.Transform.LocalEulerAngles.Y, 3);

        // A coin added after the rotator started never spins.
        var late = CourseProps.LocalCoin(w.Scene, new Vector3(0, 0, 50f));
        w.Frames(1);
        float lateStart = late.Transform.LocalEulerAngles.Y;
        // Four frames hold two odd and two even ones, so a turn in either half would show.
        w.Frames(4);
        Assert.Equal(lateStart, late.Transform.LocalEulerAngles.Y, 3);
    }

    /// <summary>
    /// Adding 360 before the remainder keeps a turn past zero positive: from 350 to 10 gives 20,
    /// not -340.
    /// </summary>
    private static float Turned(SimpleCoinPickup coin, float from) => (coin.Transform.LocalEulerAngles.Y - from + 360f) % 360f;
}
