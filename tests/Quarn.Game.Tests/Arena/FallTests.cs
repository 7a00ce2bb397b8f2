/*
 * Checks that cars which drop too low or reach impossible speeds are put back near the centre of
 * the arena. The cars come from HudFixture, whose scene holds the resetter; each test forces a bad
 * state onto a car, runs a frame and inspects the result. AssertDroppedIn describes the state
 * right after a reset, so it has to be called before another frame lets the car fall.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Game.IoCar;

namespace Quarn.Game.Tests.Arena;

/// <summary>Cars that fall off the arena, or whose position goes bad, are put back into play.</summary>
public sealed class FallTests : IDisposable
{
    private readonly HudFixture _hud = new();

    public void Dispose() => _hud.Dispose();

    /// <summary>
    /// The tilted rotation gives the upright check something to prove, and zero velocity keeps the
    /// car close to the given height during the next frame.
    /// </summary>
    private static void Drop(GameObject car, Vector3 at)
    {
        car.Transform.SetPositionAndRotation(at, MathUtil.Euler(40, 70, 120));
        car.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
    }

    private static void AssertDroppedIn(GameObject car)
    {
        var p = car.Transform.Position;
        Assert.Equal(3f, p.Y);
        Assert.InRange(p.X, -25, 24);
        Assert.InRange(p.Z, -25, 24);
        // A reset picks whole-number X and Z from -25 to 24, so the rounded value must equal the
        // position exactly.
        Assert.Equal(MathF.Round(p.X), p.X);
        Assert.Equal(MathF.Round(p.Z), p.Z);
        Assert.Equal(Quaternion.Identity, car.Transform.Rotation);
        Assert.Equal(Vector3.Zero, car.GetComponent<Rigidbody>()!.Velocity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_below_minus_50_is_dropped_back_in_upright_with_no_score(bool ai)
    {
        // The fixture's ground reaches 100 metres from the centre, so at X = 300 there is nothing
        // below to catch the car.
        var car = _hud.Car(ai: ai, at: new Vector3(300, 0.3f, 0));
        var player = car.GetComponent<IOPlayer>()!;
        player.Score = 55;

        Drop(car, new Vector3(300, -49.9f, 0));
        _hud.Frame();
        // The upper bound shows that the car was not lifted back; its score of 55 is kept too.
        Assert.True(car.Transform.Position.Y < -49.8f, "a car just above the limit is left alone");
        Assert.Equal(55, player.Score);

        Drop(car, new Vector3(300, -50.1f, 0));
        _hud.Frame();
        AssertDroppedIn(car);
        Assert.Equal(0, player.Score);
        // Only the local player's own falls count towards an interstitial.
        Assert.Equal(ai ? 0 : 1, _hud.Ads.ShowTryCount);
    }

    [Fact]
    public void Every_fall_of_the_local_car_counts_once()
    {
        var car = _hud.Car(at: new Vector3(300, 0.3f, 0));
        for (int i = 0; i < 4; i++)
        {
            Drop(car, new Vector3(0, -80f, 0));
            _hud.Frame();
            // The second frame would reveal a fall that is counted again after the car has been
            // put back.
            _hud.Frame();
        }
        Assert.Equal(4, _hud.Ads.ShowTryCount);
        Assert.Equal(4, _hud.Log.Lines.Count(l => l.Message.StartsWith("Interstitial: fall ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(3e38f)]
    [InlineData(5000f)]
    public void A_car_flung_to_an_impossible_speed_is_put_back_and_the_cars_beside_it_stay_sound(float speed)
    {
        var broken = _hud.Car(ai: true, at: new Vector3(0, 0.3f, 0));
        var neighbour = _hud.Car(ai: true, at: new Vector3(3f, 0.3f, 0));
        // A second on the ground lets both cars settle before one of them is flung.
        _hud.Run(1f);
        var body = broken.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(speed, speed, 0);
        body.AngularVelocity = new Vector3(speed, 0, 0);
        _hud.Frame();
        AssertDroppedIn(broken);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        // The broken car restarts 3 metres up, so it needs this time to land before its height is
        // checked.
        _hud.Run(2f);
        foreach (var car in new[] { broken, neighbour })
        {
            Assert.True(MathUtil.IsFinite(car.Transform.Position));
            Assert.True(MathUtil.IsFinite(car.GetComponent<Rigidbody>()!.Velocity));
            Assert.InRange(car.Transform.Position.Y, -0.2f, 0.3f); // on its wheels on the ground
        }
    }
}
