/*
 * Follows the player between menu, garage and arena, and checks what goes along: the mark for
 * entering the garage from the menu, the loading bar, the notice after a fall and the nickname.
 * Calls on the scene actions only ask for a change; frames then carry it out, so the tests step
 * the app before they read the active scene. SceneTransitionTests adds the component under test to
 * a loaded scene, while the other two classes use the components the arena itself contains.
 */
using Quarn.Engine;
using Quarn.Engine.UI;
using Quarn.Game.General;
using Quarn.Game.Scenes;
using Quarn.Game.Services;

namespace Quarn.Game.Tests;

public class SceneTransitionTests
{
    private const float Step = 1f / 30f;

    /// <summary>
    /// The component goes on a new object in the loaded scene, and one frame lets it start. The
    /// caller owns the returned game and disposes it.
    /// </summary>
    private static (GameTestApp Game, T Actions) InScene<T>(string scene) where T : Component, new()
    {
        var game = new GameTestApp();
        game.App.Scenes.LoadScene(scene);
        var actions = new GameObject("Actions", game.App.Scenes.ActiveScene).AddComponent<T>();
        game.App.Frame(Step);
        return (game, actions);
    }

    [Fact]
    public void Going_to_the_garage_from_the_menu_marks_the_entry_and_loads_the_garage_by_name()
    {
        var (game, actions) = InScene<IOSceneActions>(SceneList.MainMenu);
        using var _ = game;
        Assert.False(GarageAdsManager.IsComingFromMainMenu);
        actions.GoToGarageScene();
        // The mark is set at once, before the scene changes, so it is there for the garage to read
        // on the next frame.
        Assert.True(GarageAdsManager.IsComingFromMainMenu);
        game.App.Frame(Step);
        // The garage reads the mark when it starts, and clears it.
        Assert.False(GarageAdsManager.IsComingFromMainMenu);
        Assert.Equal(SceneList.Garage, game.App.Scenes.ActiveScene.Name);
        Assert.Equal(1, game.App.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Going_to_the_arena_changes_nothing_else()
    {
        var (game, actions) = InScene<IOSceneActions>(SceneList.Garage);
        using var _ = game;
        actions.GoToMainScene();
        game.App.Frame(Step);
        Assert.Equal(SceneList.Arena, game.App.Scenes.ActiveScene.Name);
        // Only the way into the garage sets the mark; going to the arena must leave it clear.
        Assert.False(GarageAdsManager.IsComingFromMainMenu);
    }

    [Fact]
    public void The_background_load_shows_its_progress_on_the_bar_and_ends_in_the_garage_at_position_one()
    {
        var (game, actions) = InScene<IOSceneActions>(SceneList.MainMenu);
        using var _ = game;
        var bar = new GameObject("Bar", game.App.Scenes.ActiveScene).AddComponent<Image>();
        actions.ProgressBarImage = bar;
        actions.StartLoadingGarage();
        // The bar shows the load's progress as the load begins, then the routine waits for it.
        Assert.Equal(0f, bar.FillAmount);

        // The load may take several frames. The limit of ten ends the loop if it never finishes,
        // and the check below then fails instead of the test hanging.
        for (int i = 0; i < 10 && game.App.Scenes.ActiveScene.Name != SceneList.Garage; i++) game.App.Frame(Step);
        Assert.Equal(SceneList.Garage, game.App.Scenes.ActiveScene.Name);
        Assert.Equal(game.App.Scenes.IndexOf(SceneList.Garage), game.App.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void The_return_after_a_fall_shows_its_notice_for_two_seconds_then_loads_the_garage_without_marking_the_entry()
    {
        var (game, back) = InScene<ReturnToGarageFromFall>(SceneList.MainMenu);
        using var _ = game;
        var panel = new GameObject("Notice", game.App.Scenes.ActiveScene);
        // Hidden first, so that finding it active later proves the routine showed it.
        panel.SetActive(false);
        back.ReturnToGaragePanel = panel;
        back.StartReturn();

        game.App.Frame(Step);
        Assert.True(panel.ActiveSelf);
        // Adds up game time, not clock time: two seconds are 60 steps. The limit of 5 seconds
        // stops the loop if the garage never loads.
        float shown = 0;
        while (game.App.Scenes.ActiveScene.Name == SceneList.MainMenu && shown < 5f)
        {
            game.App.Frame(Step);
            shown += Step;
        }
        Assert.Equal(SceneList.Garage, game.App.Scenes.ActiveScene.Name);
        // The tenth of a second on either side allows three frames of difference.
        Assert.InRange(shown, 1.9f, 2.1f);
        // Unlike GoToGarageScene, this way back does not count as coming from the menu, even
        // though the test starts there.
        Assert.False(GarageAdsManager.IsComingFromMainMenu);
    }
}

/// <summary>
/// A null row leaves the preference out altogether; like a saved empty name, it shows as an empty
/// input.
/// </summary>
public class PlayerNameSetterTests
{
    [Theory]
    [InlineData("Kaan", "Kaan")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_arena_name_input_shows_the_saved_nickname_and_hands_the_typed_one_to_the_match(string? saved, string shown)
    {
        var prefs = new MemoryPreferences();
        if (saved is not null) prefs.SetString(PlayerNameSetter.PlayerNamePref, saved);
        using var game = new GameTestApp(prefs: prefs);
        game.App.Scenes.LoadScene(SceneList.Arena);
        game.App.Frame(1f / 30f);
        // Inactive objects are searched too, so the input is found even while its part of the
        // screen is hidden.
        var input = game.App.Scenes.FindObjectsOfType<InputField>(includeInactive: true).Single(f => f.Name == "PlayerNameInput");
        Assert.Equal(shown, input.Text);

        input.Text = "Selin";
        // One call has to reach both places: the stored preference for the next run and the
        // network client for this match.
        input.GetComponent<PlayerNameSetter>()!.SetPlayerName();
        Assert.Equal("Selin", prefs.GetString(PlayerNameSetter.PlayerNamePref));
        Assert.Equal("Selin", Quarn.Net.NetClient.Of(game.App).NickName);
    }
}

public class FallReturnTests
{
    private const float Step = 1f / 30f;

    /// <summary>
    /// Takes the component the arena built, with its panels already assigned, where InScene would
    /// add a bare one.
    /// </summary>
    private static (GameTestApp Game, ReturnToGarageFromFall Back) Arena()
    {
        var game = new GameTestApp();
        game.App.Scenes.LoadScene(SceneList.Arena);
        game.App.Frame(Step);
        return (game, game.App.Scenes.FindObjectOfType<ReturnToGarageFromFall>()!);
    }

    /// <summary>
    /// Runs whole frames until the time is reached, so a length between two steps is rounded up.
    /// </summary>
    private static void Run(GameTestApp game, float seconds)
    {
        for (float t = 0; t < seconds; t += Step) game.App.Frame(Step);
    }

    [Fact]
    public void After_a_fall_the_arena_offers_the_garage_and_G_takes_the_player_there_after_the_notice()
    {
        var (game, back) = Arena();
        using var _ = game;
        back.OfferReturn();
        Assert.True(back.OfferPanel!.ActiveSelf);
        game.App.Input.SetKey(Key.G, true);
        // Down and up before the same frame: a tap shorter than a frame must still count.
        game.App.Input.SetKey(Key.G, false);
        game.App.Frame(Step);
        Assert.False(back.OfferPanel.ActiveSelf);
        Assert.True(back.ReturnToGaragePanel!.ActiveSelf);
        game.App.Frame(Step); // the notice's label is translated when it starts
        Assert.Equal("Returning To Garage", back.ReturnToGaragePanel.GetComponentInChildren<Text>()!.Content);

        // With the frame above, 1.8 seconds stay short of the two-second notice; the 0.4 seconds
        // that follow go past it.
        Run(game, 1.8f);
        Assert.Equal(SceneList.Arena, game.App.Scenes.ActiveScene.Name);
        Run(game, 0.4f);
        Assert.Equal(SceneList.Garage, game.App.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void An_offer_not_taken_goes_away_and_the_game_plays_on()
    {
        var (game, back) = Arena();
        using var _ = game;
        back.OfferReturn();
        // Half a second beyond the offer's own length, so the check does not hang on the exact
        // frame in which it closes.
        Run(game, ReturnToGarageFromFall.OfferSeconds + 0.5f);
        Assert.False(back.OfferPanel!.ActiveSelf);
        Assert.Equal(SceneList.Arena, game.App.Scenes.ActiveScene.Name);
    }
}
