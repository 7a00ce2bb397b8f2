using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Game.Garage;
using Quarn.Game.IoCar;
using Quarn.Game.Pickups;
using Quarn.Game.Scenes;
using Quarn.Game.Tests.Arena;
using Quarn.Net;
using Ball = Quarn.Game.Goal.Ball;

namespace Quarn.Game.Tests.Course;

/// <summary>
/// The course's shared objects through the real arena scene and a real room server: two or
/// three games in one process, stepped frame by frame. Each game's own computer cars are taken
/// off the platform first, so only the players' cars meet. They run alone: a hit lasts less than
/// the time between two sent states, and a busy machine that delays the states can keep a copy
/// from ever reaching the car it hit.
/// </summary>
[Collection(Name)]
public sealed class CourseOnlineTests : IDisposable
{
    public const string Name = "Online course";

    private readonly ArenaWorld _world = new();

    public void Dispose() => _world.Dispose();

    private ArenaClient Join()
    {
        var c = _world.Join();
        c.With(() =>
        {
            foreach (var ai in c.Ai.AiCars) GameObject.Destroy(ai);
        });
        return c;
    }

    private static GameObject MyCar(ArenaClient c) => c.Match.PlayerCar!;

    /// <summary>The copy on <paramref name="on"/> of the car of <paramref name="owner"/>, once it has arrived.</summary>
    private static GameObject? CopyOf(ArenaClient on, ArenaClient owner) =>
        on.Net.Find(MyCar(owner).GetComponent<NetView>()!.ViewId)?.GameObject;

    private static int ScoreOf(ArenaClient on, ArenaClient owner) =>
        on.With(() => CopyOf(on, owner)?.GetComponent<IOPlayer>()?.Score ?? -1);

    private static int Coins(ArenaClient c) => c.With(() => PlayerManager.Instance.CashAmount);

    private static int SavedCoins(ArenaClient c) => c.Prefs.GetInt(PlayerManager.CashAmountPrefStr, 0);

    /// <summary>Puts a client's own car at rest at <paramref name="at"/>, facing along +x.</summary>
    private static void Park(ArenaClient c, Vector3 at) => c.With(() =>
    {
        var car = MyCar(c);
        car.Transform.SetPositionAndRotation(at, MathUtil.Euler(0, 90, 0));
        var body = car.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    });

    private static T Shared<T>(ArenaClient c, int viewId) where T : class =>
        c.With(() => c.Net.Find(viewId)!.GetComponent<T>()!);

    [Fact]
    public void A_contact_between_two_players_cars_raises_both_scores_everywhere_pushes_them_apart_and_pays_each_player()
    {
        var a = Join();
        var b = Join();
        var c = Join();
        var atA = new Vector3(20f, 0.8f, -54f);
        var atB = new Vector3(30f, 0.8f, -54f);
        var atC = new Vector3(-40f, 0.8f, -45f); // c only watches, out of everyone's way
        _world.Until(() =>
        {
            Park(a, atA);
            Park(b, atB);
            Park(c, atC);
            return CopyOf(a, b) is { } bOnA && Vector3.Distance(bOnA.Transform.Position, atB) < 0.5f
                && CopyOf(b, a) is { } aOnB && Vector3.Distance(aOnB.Transform.Position, atA) < 0.5f;
        }, "each sees the other's car parked");
        int coinsA = Coins(a), coinsB = Coins(b), coinsC = Coins(c);

        a.With(() => MyCar(a).GetComponent<Rigidbody>()!.Velocity = new Vector3(12f, 0, 0));
        _world.Until(() => ScoreOf(a, a) > 0 && ScoreOf(a, b) > 0, "a's car and b's car score on a");
        // b's car is shoved on its own client, away from a's.
        _world.Until(() => b.With(() => MyCar(b).Transform.Position.X) > atB.X + 1f, "b's car is pushed away");
        Park(a, new Vector3(-20f, 0.8f, -56f)); // a leaves, so no more bumps come

        // The last write of each score wins, and every client shows that one.
        _world.Until(() =>
        {
            int sa = ScoreOf(a, a), sb = ScoreOf(a, b);
            return sa > 0 && sb > 0 && new[] { b, c }.All(x => ScoreOf(x, a) == sa && ScoreOf(x, b) == sb);
        }, "every client shows the same two scores");
        // About 12 squared for the bump, once or twice: each of a and b adds its own square to the
        // score as it last read it, and whether the other's write had arrived by then is timing.
        Assert.InRange(ScoreOf(c, a), 60, 400);
        Assert.InRange(ScoreOf(c, b), 60, 400);

        // Each of a and b sees the contact and is paid twice (once for each car), 2 or 5 each time.
        Assert.InRange(Coins(a) - coinsA, 4, 10);
        Assert.InRange(Coins(b) - coinsB, 4, 10);
        Assert.Equal(Coins(a), SavedCoins(a));
        Assert.Equal(Coins(b), SavedCoins(b));
        Assert.Equal(coinsC, Coins(c)); // c only sees two copies meet: its physics reports nothing
    }

    /// <summary>Notes the relative speed of each contact its car has with another car.</summary>
    private sealed class ContactSpeeds : Component
    {
        public readonly List<float> Speeds = new();

        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.GameObject.GetComponent<IOCollision>() is not null) Speeds.Add(collision.RelativeVelocity.Length());
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_car_that_was_hit_feels_the_hit_at_the_speed_it_came_at_with_windows_at_60_fps(int pacing)
    {
        // As in real windows: about 60 frames a second, each a little longer or shorter than the
        // last, so most frames run one physics step and some none or two. The gap changes where
        // between two of a's sent states the hit falls.
        var a = Join();
        var b = Join();
        var atA = new Vector3(20f, 0.8f, -54f);
        var atB = new Vector3(28f + 0.1f * pacing, 0.8f, -54f);
        _world.Until(() =>
        {
            Park(a, atA);
            Park(b, atB);
            return CopyOf(a, b) is { } bOnA && Vector3.Distance(bOnA.Transform.Position, atB) < 0.5f
                && CopyOf(b, a) is { } aOnB && Vector3.Distance(aOnB.Transform.Position, atA) < 0.5f;
        }, "each sees the other's car parked");
        var felt = b.With(() => MyCar(b).AddComponent<ContactSpeeds>());
        var random = new Random(pacing);
        void Frames(float seconds)
        {
            for (float t = 0; t < seconds;)
            {
                float dt = 1f / 60f * (0.8f + 0.4f * (float)random.NextDouble());
                foreach (var c in _world.Clients) c.Frame(dt);
                t += dt;
                Thread.Sleep(1);
            }
        }
        Frames(0.5f); // parked, at the new pace

        const float speed = 6f;
        a.With(() => MyCar(a).GetComponent<Rigidbody>()!.Velocity = new Vector3(speed, 0, 0));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (felt.Speeds.Count == 0 && sw.Elapsed.TotalSeconds < 15) Frames(0.1f);

        // b's own game sees a's car (its copy) arrive at the speed a drove into it, not the
        // blend of that and a's rebound, and b's car is shoved away on b's own screen.
        Assert.NotEmpty(felt.Speeds);
        Assert.InRange(felt.Speeds[0], speed * 0.85f, speed * 1.2f);
        Frames(1f);
        Assert.True(b.With(() => MyCar(b).Transform.Position.X) > atB.X + 2f, "b's car is pushed away on b's own client");
    }

    [Fact]
    public void A_shared_pickup_taken_on_one_client_goes_on_all_comes_back_after_its_time_and_is_hidden_for_a_late_joiner()
    {
        var a = Join();
        var b = Join();
        var coinsB = Coins(b);
        int id = ArenaCourse.FirstPickupViewId; // a coin pile
        var onA = Shared<CoinPickup>(a, id);
        var onB = Shared<CoinPickup>(b, id);
        var pile = onA.Transform.Position;
        int coinsA = Coins(a);

        Park(a, pile);
        _world.Until(() => onA.IsPickedUp, "the pile is taken on a");
        Park(a, new Vector3(0, 0.8f, -56f)); // off the hump before it rolls into the coins beside the pile
        _world.Until(() => onB.IsPickedUp, "the pile is taken on b");
        Assert.InRange(Coins(a) - coinsA, CoinPickup.MinCoins, CoinPickup.MaxCoinsExclusive - 1);
        Assert.Equal(coinsB, Coins(b)); // only the picker is paid
        Assert.False(onB.GetComponent<Collider>()!.Enabled);

        // A player who joins later replays the room's buffered call: hidden there too, unpaid.
        var late = Join();
        var onLate = Shared<CoinPickup>(late, id);
        int coinsLate = Coins(late);
        _world.Until(() => onLate.IsPickedUp, "the late joiner hides the pile");
        Assert.Equal(coinsLate, Coins(late));

        // Each client counts its own minute from its own take: the late joiner's is the latest.
        void RunAll(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds / 0.2f); i++)
            {
                foreach (var x in _world.Clients) x.Frame(0.2f);
                Thread.Sleep(1);
            }
        }
        RunAll(59f);
        Assert.True(onLate.IsPickedUp);
        RunAll(2f);
        Assert.False(onA.IsPickedUp);
        Assert.False(onB.IsPickedUp);
        Assert.False(onLate.IsPickedUp);
        Assert.True(onB.GetComponent<Collider>()!.Enabled);
    }

    [Theory]
    [InlineData(new[] { 0 })]         // the master's car, whose client moves the ball
    [InlineData(new[] { 1 })]         // the other player's
    [InlineData(new[] { 1, 0 })]      // the other player's, then the master's: the master's counts
    [InlineData(new[] { 0, 1 })]
    public void A_goal_pays_only_the_owner_of_the_car_that_touched_the_ball_last(int[] touchers)
    {
        var clients = new[] { Join(), Join() };
        var master = clients[0];
        Assert.True(master.Net.IsMasterClient);
        var scorer = clients[touchers[^1]];
        var other = clients[1 - touchers[^1]];
        var ballOnMaster = Shared<Ball>(master, ArenaCourse.BallViewId);
        var ballOnOther = Shared<Ball>(other, ArenaCourse.BallViewId);
        // Both cars wait off the field (they spawn anywhere in the middle, maybe by the ball).
        Vector3 Bench(int index) => new(index == 0 ? 30f : -30f, 0.8f, -56f);
        Park(clients[0], Bench(0));
        Park(clients[1], Bench(1));
        _world.Steps(10);

        // Each toucher in turn drives into the ball where it lies, then leaves the field.
        foreach (var index in touchers)
        {
            var toucher = clients[index];
            var ballAt = Shared<Ball>(toucher, ArenaCourse.BallViewId).Transform.Position;
            // Close behind it: a car rolling without throttle brakes itself to a stop within a few metres.
            Park(toucher, ballAt + new Vector3(-4.6f, -0.5f, 0));
            _world.Steps(3);
            toucher.With(() => MyCar(toucher).GetComponent<Rigidbody>()!.Velocity = new Vector3(10f, 0, 0));
            // Every client agrees on the toucher once the ball's owner has seen it.
            _world.Until(() => clients.All(x => Shared<Ball>(x, ArenaCourse.BallViewId).LastTouched?.View?.ViewId
                == MyCar(toucher).GetComponent<NetView>()!.ViewId), $"client {index}'s car touches the ball");
            // The ball moves where its owner simulates it, whoever's car hit it.
            Assert.True(master.With(() => ballOnMaster.GetComponent<Rigidbody>()!.Velocity.X) > 1f, "the ball is kicked on along +x");
            Park(toucher, Bench(index));
            master.With(() => ballOnMaster.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero); // it waits for the next
            _world.Steps(10);
        }
        int scorerCoins = Coins(scorer), otherCoins = Coins(other);
        float torque = scorer.With(() => MyCar(scorer).GetComponent<Quarn.Vehicles.CarController>()!.EngineTorque);

        // The master, whose ball it is, puts it into the goal.
        master.With(() => ballOnMaster.Transform.Position = ArenaCourse.GoalLine + new Vector3(0, 2f, 3f));
        _world.Until(() => clients.All(x => Shared<Ball>(x, ArenaCourse.BallViewId).InGoal), "every client counts the goal");
        _world.Steps(5);

        Assert.Equal(scorerCoins + Ball.GoalCoins, Coins(scorer));
        Assert.Equal(otherCoins, Coins(other));
        Assert.Equal(torque + Ball.GoalTorque, scorer.With(() => MyCar(scorer).GetComponent<Quarn.Vehicles.CarController>()!.EngineTorque));
        Assert.All(clients, x => Assert.Equal(1, x.App.Log.Lines.Count(l => l.Message == "Score goal")));
        Assert.True(ballOnOther.InGoal);
    }

    [Fact]
    public void A_ball_fallen_below_minus_25_comes_back_for_everyone_15_seconds_later_from_height_100()
    {
        var master = Join();
        var other = Join();
        var ballOnMaster = Shared<Ball>(master, ArenaCourse.BallViewId);
        var ballOnOther = Shared<Ball>(other, ArenaCourse.BallViewId);
        master.With(() => ballOnMaster.Transform.Position = new Vector3(0, -26f, 0));

        // The master's ball keeps the time on the master's own clock, whenever the others hear of it.
        const float dt = 0.1f;
        float? parkedAt = null, backAt = null;
        float clock = 0;
        Vector3 dropped = default;
        bool otherSawParked = false;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!(otherSawParked && backAt is not null && ballOnOther.Transform.Position.Y > 0f))
        {
            Assert.True(watch.Elapsed.TotalSeconds < 60, "the other client sees the ball parked and then back in the arena");
            foreach (var x in _world.Clients) x.Frame(dt);
            Thread.Sleep(1);
            clock += dt;
            var y = ballOnMaster.Transform.Position.Y;
            if (parkedAt is null && y < -9000f) parkedAt = clock;
            if (parkedAt is not null && backAt is null && y > -9000f) { backAt = clock; dropped = ballOnMaster.Transform.Position; }
            otherSawParked |= ballOnOther.Transform.Position.Y < -9000f;
        }

        Assert.Equal(dt, parkedAt!.Value, 3); // the first frame that sees it below -25 takes it out of play
        Assert.InRange(backAt!.Value - parkedAt.Value, 15f - dt / 2, 15f + 1.5f * dt);
        Assert.InRange(dropped.Y, Ball.DropHeight - 1f, Ball.DropHeight);
        Assert.InRange(dropped.X, Ball.DropRangeMin, Ball.DropRangeMaxExclusive - 1);
        Assert.InRange(dropped.Z, Ball.DropRangeMin, Ball.DropRangeMaxExclusive - 1);
        Assert.All(_world.Clients, x => Assert.Equal(0, x.App.Log.Lines.Count(l => l.Message == "Score goal")));
    }

    [Theory]
    [InlineData(false, 0f)]  // another player's car, by the ball
    [InlineData(true, 20f)]  // the sender's own car, but nowhere near the ball on the ball's owner
    public void A_kick_reported_for_a_car_not_the_senders_or_far_from_the_ball_is_ignored(bool ownCar, float away)
    {
        var master = Join();
        var other = Join();
        var ballOnMaster = Shared<Ball>(master, ArenaCourse.BallViewId);
        var named = ownCar ? other : master;
        Park(named, ArenaCourse.BallStart + new Vector3(-6f - away, -0.5f, 0));
        Park(ownCar ? master : other, new Vector3(30f, 0.8f, -56f));
        _world.Until(() => CopyOf(master, other) is { } copy && Vector3.Distance(copy.Transform.Position, MyCar(other).Transform.Position) < 0.5f,
            "the master sees the other's car where it is");
        var ballAt = ballOnMaster.Transform.Position;
        int before = master.App.Log.Lines.Count;
        int carId = MyCar(named).GetComponent<NetView>()!.ViewId;

        other.With(() => other.Net.Find(ArenaCourse.BallViewId)!.RPC("Kicked", RpcTarget.MasterClient, carId, new Vector3(30f, 0, 0)));
        _world.Until(() => master.App.Log.Lines.Count > before, "the master hears of the kick");
        _world.Steps(5);

        Assert.Single(master.App.Log.Lines.Skip(before), l => l.Level == LogLevel.Warning && l.Message.Contains("kick by car"));
        Assert.Null(ballOnMaster.LastTouched);
        Assert.True(Vector3.Distance(ballAt, ballOnMaster.Transform.Position) < 0.2f, "the ball stays where it lies");
    }

    public static TheoryData<string, object?[]?> BadCalls => new()
    {
        { "OnPickUp", new object?[] { 987654 } },       // no such car
        { "OnPickUp", new object?[] { "110" } },        // a string where a view id belongs
        { "OnPickUp", new object?[] { 1, 2 } },         // one argument too many
        { "OnPickUp", new object?[0] },
        { "Score", new object?[] { 5 } },               // the goal call takes nothing
        { "Score", null },                               // a goal on a ball that is not in this arena
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_bad_pickup_or_goal_call_is_ignored_with_one_log_line_and_never_throws(string method, object?[]? args)
    {
        var a = Join();
        var b = Join();
        const int strayViewId = 999;
        int target = args is null ? strayViewId : method == "Score" ? ArenaCourse.BallViewId : ArenaCourse.FirstPickupViewId;
        if (args is null)
            a.With(() =>
            {
                var stray = new GameObject("StrayBall").AddComponent<NetView>();
                stray.SyncTransform = false;
                stray.ViewId = strayViewId;
            });
        int before = b.App.Log.Lines.Count;

        a.With(() => a.Net.Find(target)!.RPC(method, RpcTarget.AllViaServer, args ?? Array.Empty<object?>()));
        _world.Until(() => b.App.Log.Lines.Count > before, "b hears of the call");
        _world.Steps(5);

        var lines = b.App.Log.Lines.Skip(before).ToList();
        Assert.Single(lines, l => l.Message.Contains(method) || l.Message.Contains("view id"));
        Assert.DoesNotContain(lines, l => l.Level == LogLevel.Error);
        Assert.False(Shared<CoinPickup>(b, ArenaCourse.FirstPickupViewId).IsPickedUp);
        Assert.False(Shared<Ball>(b, ArenaCourse.BallViewId).InGoal);
    }
}

[CollectionDefinition(CourseOnlineTests.Name, DisableParallelization = true)]
public sealed class CourseOnlineCollection;
