using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Game.InGameUi;
using Quarn.Game.IoCar;
using Quarn.Net;
using Quarn.Vehicles;

namespace Quarn.Game.Tests.Arena;

/// <summary>The arena online: the real scene in every client and a real room server, frame-stepped.</summary>
public sealed class OnlineMatchTests : IDisposable
{
    private readonly ArenaWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static GameObject? CopyOf(ArenaClient on, GameObject car)
    {
        int id = car.GetComponent<NetView>()!.ViewId;
        return on.With(() => on.Net.Find(id)?.GameObject);
    }

    [Fact]
    public void Players_share_a_room_see_each_other_drive_smoothly_and_a_leavers_car_vanishes()
    {
        var a = _world.Join(vehicle: 40);
        var b = _world.Join(vehicle: 170);
        Assert.Equal(a.Net.CurrentRoom!.Name, b.Net.CurrentRoom!.Name);
        Assert.True(a.App.Log.Contains("Joining to random room has failed!, Creating new room...", LogLevel.Warning));
        Assert.False(b.App.Log.Contains("Joining to random room has failed!"));
        foreach (var c in new[] { a, b })
        {
            Assert.True(c.App.Log.Contains("Joined Lobby", LogLevel.Warning));
            Assert.True(c.App.Log.Contains("Joined Room", LogLevel.Warning));
            Assert.Equal(3, c.Ai.AiCars.Count);
            Assert.Equal((20, 10), (c.Net.SendRate, c.Net.SerializationRate));
            // Dropped in at a whole-metre spot of the spawn square, from 3 m up (it has settled a little since).
            var spawn = c.Match.PlayerCar!.Transform.Position;
            Assert.InRange(spawn.Y, -0.1f, 3.01f);
            foreach (var v in new[] { spawn.X, spawn.Z })
            {
                Assert.InRange(v, -25.1f, 24.1f);
                Assert.True(MathF.Abs(v - MathF.Round(v)) < 0.1f, $"{v} is no whole-metre spot");
            }
        }
        Assert.Equal("IO_Sedan", a.Match.PlayerCar!.Name);
        Assert.Equal("IO_Diesel", b.Match.PlayerCar!.Name);

        var carA = a.Match.PlayerCar!;
        _world.Until(() => CopyOf(b, carA) is not null, "b holds a copy of a's car");
        var copy = CopyOf(b, carA)!;
        Assert.False(copy.GetComponent<CarController>()!.Enabled); // a drives it, b only shows it
        Assert.NotNull(copy.GetComponent<PlayerTag>()); // a's car wears a name on b's screen
        Assert.Null(carA.GetComponent<PlayerTag>()); // but not on a's own

        _world.Steps(60); // everyone lands
        // b's own car is held still, so any mark on b's ground would be from the copy of a's car.
        b.Match.PlayerCar!.GetComponent<Quarn.Engine.Physics.Rigidbody>()!.IsKinematic = true;
        int marksOnB = b.Find<Skidmarks>()!.SegmentsAdded;
        a.App.Input.SetKey(Key.Up, true);
        var track = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            _world.Step();
            track.Add(copy.Transform.Position);
        }
        // A hard turn on the brakes: the tyres slide.
        a.App.Input.SetKey(Key.Right, true);
        a.App.Input.SetKey(Key.Space, true);
        _world.Steps(30);
        a.App.Input.SetKey(Key.Up, false);
        a.App.Input.SetKey(Key.Right, false);
        a.App.Input.SetKey(Key.Space, false);
        track.RemoveRange(60, track.Count - 60);
        float travelled = Vector3.Distance(track[0], track[^1]);
        Assert.True(travelled > 5f, $"the copy moved {travelled:F1} m");
        Assert.True(Vector3.Distance(copy.Transform.Position, carA.Transform.Position) < 6f, "the copy keeps up with the car");
        // Smooth: no frame jumps far more than the mean step (ten states a second are interpolated).
        var steps = track.Zip(track.Skip(1), (p, q) => Vector3.Distance(p, q)).Skip(30).ToList();
        Assert.True(steps.Max() < 4f * steps.Average() + 0.05f, $"largest step {steps.Max():F2} m against a mean of {steps.Average():F2} m");

        // Only the owner runs a car's effects, lights and skid marks; a computer car is its creator's.
        Assert.True(a.Find<Skidmarks>()!.SegmentsAdded > 0, "a's own car leaves skid marks");
        Assert.Equal(marksOnB, b.Find<Skidmarks>()!.SegmentsAdded); // b's copy of a's car leaves none
        Assert.All(carA.GetComponentsInChildren<Light>(includeInactive: true), l => Assert.True(l.Enabled));
        Assert.All(copy.GetComponentsInChildren<Light>(includeInactive: true), l => Assert.False(l.Enabled));
        Assert.All(copy.GetComponentsInChildren<ParticleEffect>(includeInactive: true), p => Assert.False(p.Enabled));
        Assert.All(b.Ai.AiCars[0].GetComponentsInChildren<ParticleEffect>(includeInactive: true), p => Assert.True(p.Enabled));
        Assert.Same(b.Match.PlayerCar!.GetComponent<CarController>(), b.Find<CarDashboard>()!.Car);
        Assert.Same(carA.GetComponent<CarController>(), a.Find<CarDashboard>()!.Car);

        Assert.Equal(4, a.FindAll<CarDashboard>()[0].Transform.Children.Count(t => t.Name == "Name"));
        b.Shutdown();
        _world.Clients.Remove(b);
        var carB = b.Match.PlayerCar!;
        int idB = carB.GetComponent<NetView>()!.ViewId;
        _world.Until(() => a.With(() => a.Net.Find(idB)) is null, "b's car vanishes from a");
        _world.Steps(2);
        Assert.DoesNotContain(a.FindAll<IOPlayer>(), p => p.GameObject.Name == "IO_Diesel");
        // Left: the tags and labels of a's three computer cars, and no stray label of b's car.
        Assert.Equal(3, a.FindAll<PlayerTag>().Count);
        Assert.Equal(3, a.FindAll<CarDashboard>()[0].Transform.Children.Count(t => t.Name == "Name"));
    }

    [Fact]
    public void A_nickname_entered_on_one_client_names_its_car_on_the_others_and_is_kept()
    {
        var a = _world.Join();
        var b = _world.Join();
        Assert.True(a.Match.playerNamePanel!.ActiveSelf);
        Assert.False(a.Match.chat!.ActiveSelf);

        var input = a.Match.playerNamePanel.GetComponentInChildren<Quarn.Engine.UI.InputField>()!;
        input.Text = "Kaan";
        input.Submit(); // Enter in the field
        Assert.False(a.Match.playerNamePanel.ActiveSelf);
        Assert.True(a.Match.chat.ActiveSelf);
        Assert.Equal("Kaan", a.Prefs.GetString("PlayerName"));
        Assert.True(a.Prefs.SaveCount > 0);

        var carA = a.Match.PlayerCar!;
        _world.Until(() => CopyOf(b, carA)?.GetComponent<PlayerTag>()?.UserTag == "Kaan", "b shows a's new name over a's car");
        Assert.Equal("Kaan", CopyOf(b, carA)!.GetComponent<IOPlayer>()!.GetTag());

        // The next visit's panel starts with the saved name.
        var again = _world.Add(prefs: a.Prefs);
        _world.Until(() => again.Match.PlayerCar is not null, "the next visit is in a room");
        Assert.Equal("Kaan", again.Match.playerNamePanel!.GetComponentInChildren<Quarn.Engine.UI.InputField>(includeInactive: true)!.Text);
    }

    [Fact]
    public void A_full_room_sends_the_eighth_player_to_a_room_of_their_own()
    {
        var players = Enumerable.Range(0, 8).Select(_ => _world.Join()).ToList();
        var first = players[0].Net.CurrentRoom!.Name;
        Assert.All(players.Take(7), p => Assert.Equal(first, p.Net.CurrentRoom!.Name));
        Assert.NotEqual(first, players[7].Net.CurrentRoom!.Name);
        Assert.Equal(7, players[0].Net.CurrentRoom!.MaxPlayers);
        _world.Until(() => players[0].FindAll<IOPlayer>().Count(p => !p.IsAi) == 7, "the first player sees the seven cars of the room");
        Assert.Equal(1, players[7].FindAll<IOPlayer>().Count(p => !p.IsAi));
    }

    [Fact]
    public void A_score_written_anywhere_shows_everywhere_and_only_the_owner_resets_or_powers_its_car()
    {
        var a = _world.Join();
        var b = _world.Join();
        var carA = a.Match.PlayerCar!;
        _world.Until(() => CopyOf(b, carA) is not null, "b holds a copy of a's car");
        var mine = carA.GetComponent<IOPlayer>()!;
        var copy = CopyOf(b, carA)!.GetComponent<IOPlayer>()!;
        // a's car waits in a corner, far from the computer cars' routes, so no bump moves its score.
        carA.Transform.Position = new Vector3(55, 0.3f, 55);
        _world.Steps(30);

        // b writes a's score (a contact seen on b does), and a's car reads it back.
        b.With(() => copy.Score = copy.Score + 120);
        _world.Until(() => a.With(() => mine.Score) == 120, "a sees the score b wrote");
        Assert.Equal(120, b.With(() => copy.Score));

        // On b, a's car is only a copy: no power, no reset, no coins from b.
        float torque = copy.GetComponent<CarController>()!.EngineTorque;
        b.With(() =>
        {
            copy.UpgradeEngineTorqueByPickup(5);
            copy.SetScore(12);
        });
        Assert.Equal(torque, copy.GetComponent<CarController>()!.EngineTorque);
        _world.Steps(10);
        Assert.Equal(120, a.With(() => mine.Score));

        // a's own fall resets a's score for everyone.
        carA.Transform.Position = new Vector3(0, -60, 0);
        a.Frame();
        _world.Until(() => b.With(() => copy.Score) == 0, "b sees a's score reset by a's fall");
        Assert.Equal(1, a.Find<Quarn.Game.Services.InGameAdsManager>()!.ShowTryCount);
        Assert.Equal(0, b.Find<Quarn.Game.Services.InGameAdsManager>()!.ShowTryCount); // another's fall never counts here
    }
}
