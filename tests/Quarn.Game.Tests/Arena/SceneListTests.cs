/*
 * Checks the list of scenes the game can load: that its scenes build without logging an error,
 * that the first three keep their places, and that a name resolves to its entry. The building test
 * takes its cases from the list itself, so a newly listed scene is covered without a change here.
 */
using Quarn.Engine;
using Quarn.Game.Scenes;
using Quarn.Net;

namespace Quarn.Game.Tests.Arena;

public sealed class SceneListTests
{
    /// <summary>
    /// MemberData expects one object array per case, hence the wrapping of each name.
    /// </summary>
    public static IEnumerable<object[]> Listed => SceneList.BuildList().Select(s => new object[] { s.Name });

    [Theory]
    [MemberData(nameof(Listed))]
    public void Every_listed_scene_builds_objects(string name)
    {
        using var game = new GameTestApp();
        // The arena connects at once: to a port where nothing listens.
        NetClient.Of(game.App).Settings = new NetSettings { ServerAddress = "127.0.0.1", Port = ArenaWorld.FreeUdpPort() };
        try
        {
            game.App.Scenes.LoadScene(name);
            game.App.Frame(1f / 30f);
            Assert.Equal(name, game.App.Scenes.ActiveScene.Name);
            Assert.NotEmpty(game.App.Scenes.ActiveScene.RootObjects);
            Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            // Runs even when an assertion fails, and before the using disposes the test app.
            game.App.Shutdown();
        }
    }

    [Fact]
    public void The_game_scenes_hold_their_fixed_positions()
    {
        var names = SceneList.BuildList().Select(s => s.Name).ToArray();
        // Only the first three places are fixed; scenes may be added after them.
        Assert.Equal(new[] { "IO_MainMenu", "IO_Garage", "IO_Main_Plane" }, names[..3]);
    }

    /// <summary>
    /// Case is ignored but the whole name must match: IO_Main finds nothing, although IO_Main_Plane
    /// begins with it. An unknown or empty name gives null.
    /// </summary>
    [Theory]
    [InlineData("IO_Main_Plane", "IO_Main_Plane")]
    [InlineData("io_main_plane", "IO_Main_Plane")]
    [InlineData("testtrack", "TestTrack")]
    [InlineData("IO_Main", null)]
    [InlineData("", null)]
    public void A_scene_is_found_by_its_name_whatever_the_case(string asked, string? found) =>
        Assert.Equal(found, SceneList.Resolve(SceneList.BuildList(), asked));
}
