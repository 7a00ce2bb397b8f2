/*
 * Checks how the arena copes when a server does not answer. The first test follows a client from
 * its connection attempt through the failure to the offline room, measuring both waits on the game
 * clock and counting the cars at each stage. The second needs a live server, so it builds a world
 * of its own next to the serverless one in the field, and puts a dead address ahead of the real
 * one.
 */
using System.Diagnostics;
using System.Numerics;
using Quarn.Engine;
using Quarn.Game.General;
using Quarn.Game.IoCar;
using Quarn.Net;
using Quarn.Vehicles;

namespace Quarn.Game.Tests.Arena;

/// <summary>The arena without a server: four more computer cars, the offline room, the chases; and a server that stays silent.</summary>
public sealed class OfflineFallbackTests : IDisposable
{
    private readonly ArenaWorld _world = new(withServer: false);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Without_a_server_the_player_drives_offline_among_seven_computer_cars()
    {
        var game = _world.Add();
        game.Frame();
        // Three computer cars exist while the connection is still being tried; the failure adds
        // four, making 7, and the player's own car makes 8 IOPlayers.
        Assert.Equal(3, game.Ai.AiCars.Count);
        Assert.True(game.Match.InitializingGo!.ActiveSelf);
        Assert.False(game.Match.playerNamePanel!.ActiveSelf);

        var sw = Stopwatch.StartNew();
        _world.Until(() => game.App.Log.Contains("Connecting to the server failed."), "the connection attempt fails");
        Assert.Equal(7, game.Ai.AiCars.Count);
        Assert.Null(game.Match.PlayerCar);
        // Serves as the base for the next wait: the car has to appear about two seconds after this
        // moment, not after the start.
        float failedAt = game.App.Clock.Time;
        // The match gives up on the server by itself, long before the network layer would.
        Assert.InRange(failedAt, 0.75f, 0.9f);
        Assert.True(game.App.Log.Contains("Timeout", LogLevel.Warning));

        _world.Until(() => game.Match.PlayerCar is not null, "the local car is spawned offline");
        Assert.InRange(game.App.Clock.Time - failedAt, 1.9f, 2.2f);
        // However long the network layer would wait, the player drives within three seconds.
        Assert.True(game.App.Clock.RealTime < 3f, $"offline only after {game.App.Clock.RealTime:F1} s");
        Assert.True(game.Net.OfflineMode);
        Assert.True(game.Match.playerNamePanel.ActiveSelf);
        Assert.False(game.Match.InitializingGo.ActiveSelf);
        Assert.Same(game.Match.PlayerCar!.Transform, game.Find<CarCamera>()!.Car);
        Assert.True(game.App.Log.Contains("Joined Room", LogLevel.Warning));
        Assert.Equal(8, game.FindAll<IOPlayer>().Count);
        Assert.Equal(7, game.FindAll<IOPlayer>().Count(p => p.IsAi));
        Assert.DoesNotContain(game.App.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_silent_first_server_gives_way_to_the_next_one_in_the_list()
    {
        using var world = new ArenaWorld();
        var game = world.Add();
        // Nothing listens on the free port, so the first address stays silent; the second is the
        // running server of this test's world.
        game.Net.Settings = NetSettings.For(new[] { new ServerEndpoint("127.0.0.1", ArenaWorld.FreeUdpPort()), new ServerEndpoint("127.0.0.1", world.Server!.Port) });
        game.Net.Settings.ConnectTimeoutMs = 60_000; // the network layer alone would wait a minute
        game.Match.ConnectWaitLimit = 5f;
        world.Until(() => game.Match.PlayerCar is not null, "the arena joins a room on the second server");
        Assert.False(game.Net.OfflineMode);
        Assert.True(game.App.Log.Contains("trying the next address", LogLevel.Warning));
        // This message belongs to the offline fallback, so its absence shows that the second
        // address was reached before the match gave up.
        Assert.False(game.App.Log.Contains("Connecting to the server failed."));
        // Asks the server itself, so a room that exists only on the client could not pass for a
        // joined one.
        Assert.Equal(1, world.Server.Counters().Players);
    }
}
