/*
 * Checks the arena's computer cars in a world without a server, where the match falls back to
 * local play. Offline steps the world until the local car exists; from then on the tests read the
 * cars from OfflineAiManager and drive the frames themselves. The spawn test adds cars and looks
 * at them before any frame can move them, while the chase test samples the cars' AI type over game
 * time.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Game.InGameUi;
using Quarn.Game.Scenes;
using Quarn.Vehicles;

namespace Quarn.Game.Tests.Arena;

/// <summary>The arena's computer cars: where they start, their names, and the offline chases.</summary>
public sealed class ComputerCarTests : IDisposable
{
    private readonly ArenaWorld _world = new(withServer: false);

    public void Dispose() => _world.Dispose();

    private ArenaClient Offline()
    {
        var game = _world.Add();
        _world.Until(() => game.Match.PlayerCar is not null, "the local car is spawned offline");
        return game;
    }

    [Fact]
    public void Computer_cars_start_three_metres_above_a_waypoint_and_wear_distinct_nicknames()
    {
        var game = Offline();
        var points = game.Ai.SpawnPoints;
        Assert.Equal(SceneList.ArenaRoutes.Sum(r => r.Length), points.Count);
        Assert.All(points, p => Assert.True(MathF.Abs(p.X) <= 50 && MathF.Abs(p.Z) <= 50, $"waypoint {p} lies outside the routes' square"));

        game.With(() => game.Ai.CreateCars(5));
        // Seven cars exist already and have been moving since they spawned, so only the five just
        // created are still exactly at their starting points.
        foreach (var car in game.Ai.AiCars.Skip(7))
        {
            var at = car.Transform.Position - new Vector3(0, 3, 0);
            Assert.Contains(points, p => Vector3.Distance(p, at) < 1e-3f);
            Assert.NotNull(car.GetComponent<AiCarController>());
        }
        // The name tags are read after a frame has passed for the new cars; 7 + 5 gives the 12
        // names expected below.
        game.Frame();
        var names = game.Ai.AiCars.Select(c => c.GetComponent<PlayerTag>()!.UserTag).ToList();
        Assert.Equal(12, names.Count);
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.False(string.IsNullOrEmpty(n)));
    }

    [Fact]
    public void Offline_one_computer_car_chases_the_player_for_45_seconds_once_a_minute()
    {
        var game = Offline();
        var log = game.App.Log;
        var chases = new List<(float Start, float End, AiCarController Car)>();
        AiCarController? chasing = null;
        float since = 0;
        // Half-second frames: nearly three minutes of game time in a few hundred frames.
        while (game.App.Clock.Time < 170f)
        {
            game.Frame(0.5f);
            // A chase is seen as a change between samples, so each measured start and end can be
            // off by a frame of half a second, which the ranges below allow for.
            var now = game.Ai.AiCars.Select(c => c.GetComponent<AiCarController>()!).FirstOrDefault(ai => ai._AIType == AIType.ChasePlayer);
            if (now is not null && chasing is null) { chasing = now; since = game.App.Clock.Time; }
            else if (now is null && chasing is not null) { chases.Add((since, game.App.Clock.Time, chasing)); chasing = null; }
            if (now is not null) Assert.Same(game.Match.PlayerCar!.Transform, now.targetChase);
        }
        // Chases run from about 60 to 105 and from 120 to 165 seconds. Both end before the loop
        // stops at 170, which matters because a chase still running then would not be recorded.
        Assert.Equal(2, chases.Count);
        Assert.All(chases, c => Assert.InRange(c.End - c.Start, 44.9f, 45.6f));
        Assert.InRange(chases[0].Start, 60f, 61f);
        Assert.InRange(chases[1].Start - chases[0].Start, 59.9f, 60.6f);
        Assert.Equal(2, log.Count("Chasing.."));
        Assert.Equal(2, log.Count("Not chasing.."));
        Assert.True(log.Contains("I'm " + chases[0].Car.GetComponent<PlayerTag>()!.UserTag, LogLevel.Warning));
    }
}
