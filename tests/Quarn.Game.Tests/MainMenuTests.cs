/*
 * Drives the app from QuarnGame.CreateApp through the nested Menu helper, which loads scene 0,
 * finds buttons by name and turns a click into pointer input and frames. The tests then read the
 * active scene, the quit flag or a panel's path to see what the click did. Labels and rectangles
 * are read while the app is current, so those reads sit inside a MakeCurrent scope.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.UI;
using Quarn.Game.Scenes;

namespace Quarn.Game.Tests;

/// <summary>The real main menu and garage scenes, clicked through headless with the pointer and mouse button.</summary>
public class MainMenuTests
{
    private sealed class Menu
    {
        public readonly App App;

        /// <summary>
        /// The frame after loading lets the labels start, so they hold translated texts rather than
        /// keys when a test reads them.
        /// </summary>
        public Menu(string language)
        {
            App = QuarnGame.CreateApp(new AppOptions { Language = language, ScreenWidth = 1280, ScreenHeight = 720 });
            App.Scenes.LoadScene(0);
            App.Frame(1f / 30f);
        }

        /// <summary>
        /// Single throws when no button or more than one has the name, so a test cannot click the
        /// wrong one unnoticed.
        /// </summary>
        public Button Button(string name) =>
            App.Scenes.FindObjectsOfType<Button>().Single(b => b.Name == name);

        public string Label(string buttonName) => Button(buttonName).GameObject.GetComponentInChildren<Text>()!.Content;

        /// <summary>
        /// Press and release get a frame each, so the interface sees them as two steps. A scene
        /// change caused by the click is already done when this returns.
        /// </summary>
        public void Click(Vector2 at)
        {
            App.Input.PointerPosition = at;
            App.Input.SetMouseButton(0, true);
            App.Frame(1f / 30f);
            App.Input.SetMouseButton(0, false);
            App.Frame(1f / 30f);
        }

        public void Click(string buttonName)
        {
            using var scope = App.MakeCurrent();
            Click(Button(buttonName).Rect.Center);
        }
    }

    [Theory]
    [InlineData("en", "Start", "Settings", "Credits", "Exit Game")]
    [InlineData("tr", "Başla", "Ayarlar", "Hakkında", "Oyundan Çık")]
    public void The_menu_buttons_show_their_texts_in_the_device_language(string language, string start, string settings, string credits, string exit)
    {
        var menu = new Menu(language);
        using var scope = menu.App.MakeCurrent();
        Assert.Equal(SceneList.MainMenu, menu.App.Scenes.ActiveScene.Name);
        // Labels are compared by position, so the button names must stand in the order of the
        // expected texts.
        Assert.Equal(new[] { start, settings, credits, exit },
            new[] { "StartButton", "SettingsButton", "CreditsButton", "ExitButton" }.Select(menu.Label));
    }

    [Fact]
    public void Start_goes_to_the_garage_and_its_back_button_returns_to_the_main_menu()
    {
        var menu = new Menu("en");
        menu.Click("StartButton");
        Assert.Equal(SceneList.Garage, menu.App.Scenes.ActiveScene.Name);
        menu.App.Frame(1f / 30f); // the new scene's labels are translated when they start
        using (menu.App.MakeCurrent()) Assert.Equal("Back", menu.Label("BackButton"));

        menu.Click("BackButton");
        Assert.Equal(SceneList.MainMenu, menu.App.Scenes.ActiveScene.Name);
        // The flag is still clear after Back, so the quit seen below can only come from
        // ExitButton.
        Assert.False(menu.App.QuitRequested);

        menu.Click("ExitButton");
        Assert.True(menu.App.QuitRequested);
    }

    [Fact]
    public void An_open_panel_covers_the_menu_buttons_until_back_closes_it()
    {
        var menu = new Menu("en");
        // Taken before a panel opens, so the later clicks hit the same point whatever lies on top
        // of it.
        Vector2 startAt;
        using (menu.App.MakeCurrent()) startAt = menu.Button("StartButton").Rect.Center;
        menu.Click("CreditsButton");
        var credits = menu.App.Scenes.Find("MenuCanvas/CreditsPanel");
        Assert.NotNull(credits);

        menu.Click(startAt); // lands on the panel's dim layer, not on the start button beneath
        Assert.Equal(SceneList.MainMenu, menu.App.Scenes.ActiveScene.Name);

        using (menu.App.MakeCurrent())
        {
            var back = credits!.GetComponentsInChildren<Button>().Single();
            menu.Click(back.Rect.Center);
        }
        Assert.Null(menu.App.Scenes.Find("MenuCanvas/CreditsPanel"));

        // Escape closes an open panel too.
        menu.Click("SettingsButton");
        Assert.NotNull(menu.App.Scenes.Find("MenuCanvas/SettingsPanel"));
        menu.App.Input.SetKey(Key.Escape, true);
        menu.App.Frame(1f / 30f);
        menu.App.Input.SetKey(Key.Escape, false);
        Assert.Null(menu.App.Scenes.Find("MenuCanvas/SettingsPanel"));

        // The point that the panel caught before now reaches the start button, which shows that
        // neither panel covers it any more.
        menu.Click(startAt);
        Assert.Equal(SceneList.Garage, menu.App.Scenes.ActiveScene.Name);
    }
}
