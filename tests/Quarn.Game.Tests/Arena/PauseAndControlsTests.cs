/*
 * Drives the arena through simulated keys and checks who receives them: the pause menu, a focused
 * text field or the car. The constructor brings an offline game to the point where the local car
 * has landed, and Press supplies short key strokes from there. Keys that should stay down are set
 * directly on the input and have to be released by the test. The car's controller inputs show
 * whether a key got through to it.
 */
using Quarn.Engine;
using Quarn.Engine.UI;
using Quarn.Game.InGameUi;
using Quarn.Game.Scenes;
using Quarn.Vehicles;

namespace Quarn.Game.Tests.Arena;

/// <summary>The arena's pause overlay and the keyboard, offline.</summary>
public sealed class PauseAndControlsTests : IDisposable
{
    private readonly ArenaWorld _world = new(withServer: false);
    private readonly ArenaClient _game;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this runs before each one
    /// and no key state or pause carries over.
    /// </summary>
    public PauseAndControlsTests()
    {
        _game = _world.Add();
        _world.Until(() => _game.Match.PlayerCar is not null, "the local car is spawned offline");
        _game.Run(2f); // it lands
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so that a second Press of the
    /// same key counts as a new stroke. Other keys held by the test stay down meanwhile.
    /// </summary>
    private void Press(Key key)
    {
        _game.App.Input.SetKey(key, true);
        _game.Frame();
        _game.App.Input.SetKey(key, false);
        _game.Frame();
    }

    [Fact]
    public void Escape_pauses_the_offline_game_and_resumes_it()
    {
        var pause = _game.Find<PauseMenu>()!;
        Assert.False(pause.IsOpen);
        Press(Key.Escape);
        Assert.True(pause.IsOpen);
        float stoppedAt = _game.App.Clock.Time;
        _game.Run(1f);
        // Exact equality is meant: frames go on running during the pause, but game time must not
        // advance at all.
        Assert.Equal(stoppedAt, _game.App.Clock.Time);

        Press(Key.Escape);
        Assert.False(pause.IsOpen);
        _game.Run(1f);
        Assert.True(_game.App.Clock.Time > stoppedAt + 0.9f);
    }

    [Fact]
    public void Back_leaves_the_network_for_the_garage()
    {
        var pause = _game.Find<PauseMenu>()!;
        Press(Key.Escape);
        _game.With(pause.Back);
        _game.Frame();
        Assert.Equal(SceneList.Garage, _game.App.Scenes.ActiveScene.Name);
        Assert.False(_game.Net.OfflineMode);
        Assert.False(_game.Net.InRoom);
        // Back was called while the game was paused, so this shows that the stopped clock is not
        // carried into the garage.
        Assert.Equal(1f, _game.App.Clock.TimeScale);
    }

    [Fact]
    public void Typing_a_name_neither_drives_the_car_nor_opens_the_pause()
    {
        var input = _game.Match.playerNamePanel!.GetComponentInChildren<InputField>()!;
        var car = _game.Match.PlayerCar!;
        UiSystem.For(_game.App).Focus(input);
        var controller = car.GetComponent<CarController>()!;
        _game.App.Input.SetKey(Key.W, true);
        // Held keys and typed text reach the game separately, so a real stroke of W needs both
        // calls: the first could drive the car, the second fills the field.
        _game.App.Input.Type("w");
        // What the car is told, not where it is: a computer car may bump it meanwhile.
        for (int i = 0; i < 30; i++)
        {
            _game.Frame();
            Assert.True(controller.Inputs.Throttle == 0f, "typing drives the car");
        }
        _game.App.Input.SetKey(Key.W, false);
        Assert.StartsWith("w", input.Text);
        Press(Key.Escape); // ends the typing only
        Assert.False(_game.Find<PauseMenu>()!.IsOpen);

        _game.App.Input.SetKey(Key.W, true);
        _game.Run(1f);
        Assert.True(controller.Inputs.Throttle > 0f, "the keyboard drives again");
    }

    [Theory]
    [InlineData(Key.S)]
    [InlineData(Key.Down)]
    [InlineData(Key.Left)]
    public void A_key_still_down_when_Enter_ends_the_typing_does_not_drive_until_let_go(Key key)
    {
        var controller = _game.Match.PlayerCar!.GetComponent<CarController>()!;
        var input = _game.App.Input;
        // Steer is checked along with throttle because the Left case would show up only there.
        // Twenty frames are watched, since a key that is still down could take effect later than
        // the first frame.
        void Untouched(string what)
        {
            for (int i = 0; i < 20; i++)
            {
                _game.Frame();
                Assert.True(controller.Inputs is { Throttle: 0f, Steer: 0f }, what);
            }
        }

        // A name typed fast: its last key is still down when Enter sends it, and the chat
        // takes the name panel's place.
        var name = _game.Match.playerNamePanel!.GetComponentInChildren<InputField>()!;
        UiSystem.For(_game.App).Focus(name);
        input.SetKey(key, true);
        input.Type("Bos");
        Press(Key.Enter);
        Assert.True(_game.Match.chat!.ActiveSelf);
        Untouched("the last key of the name drives the car");
        input.SetKey(key, false);
        _game.Frame();

        // The same with a chat line.
        var chat = _game.Match.chat.GetComponentInChildren<InputField>()!;
        UiSystem.For(_game.App).Focus(chat);
        input.SetKey(key, true);
        input.Type("yes");
        Press(Key.Enter);
        // With no field focused, the zero inputs that follow cannot be put down to a field still
        // taking the keys.
        Assert.Null(UiSystem.For(_game.App).Focused);
        Untouched("the last key of the chat line drives the car");
        // The release must be seen by a frame of its own; otherwise the next SetKey would look
        // like the same long hold and the key would stay ignored.
        input.SetKey(key, false);
        _game.Frame();

        // Let go and pressed again, it drives.
        input.SetKey(key, true);
        _game.Run(0.5f);
        // Either input will do, because the keys of the three cases do not all act on the same
        // one.
        Assert.True(controller.Inputs.Throttle != 0f || controller.Inputs.Steer != 0f, "the key drives again");
        input.SetKey(key, false);
    }
}
