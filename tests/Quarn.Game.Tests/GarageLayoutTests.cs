using Quarn.Engine;
using Quarn.Engine.UI;
using Quarn.Game.Scenes;

namespace Quarn.Game.Tests;

/// <summary>The garage screen at small, usual and large window sizes, in both languages, and worked from the keyboard.</summary>
public class GarageLayoutTests
{
    [Theory]
    [InlineData(640, 360, "en")]
    [InlineData(640, 360, "tr")]
    [InlineData(1280, 720, "tr")]
    [InlineData(1920, 1080, "en")]
    [InlineData(1920, 1080, "tr")]
    public void Nothing_is_cut_overlaps_or_outgrows_its_box(int width, int height, string language)
    {
        var (app, scope) = LayoutChecks.Open(width, height, language, 1);
        using var _ = scope;
        var canvas = app.Scenes.Find("GarageCanvas")!;
        app.Scenes.FindObjectOfType<Quarn.Game.Garage.VehicleSelector>()!.Next(); // a locked car: the lock, price and buy show
        app.Scenes.FindObjectOfType<Quarn.Game.Garage.GarageGUIController>()!.ShowCurrentVehicle();

        foreach (var layer in new[] { canvas.Transform, canvas.Transform.Find("RewardPopupPanel")!, canvas.Transform.Find("LoadingScreen")! })
        {
            if (layer != canvas.Transform) layer.GameObject.SetActive(true);
            app.Frame(1f / 30f);
            var widgets = layer.GameObject.GetComponentsInChildren<Widget>().Where(w => w.IsActiveAndEnabled && w.Rect.Width > 0).ToList();
            if (layer == canvas.Transform)
                widgets.RemoveAll(w => w.Name == "TopBar" || w.GameObject.GetComponentInParent<Panel>() is { Stretch: true });

            LayoutChecks.AssertInsideAndFitting(widgets, width, height);
            // The screen's groups stand apart: no two of them share a pixel.
            LayoutChecks.AssertApart(widgets.Where(w => w.Transform.Parent == layer && w.Name != "Box" || w.Transform.Parent?.Name == "Box" && w.Name != "Inner").ToList());
            if (layer != canvas.Transform) layer.GameObject.SetActive(false);
        }
    }

    private static Selectable? Selected(GarageRig g) => UiSystem.For(g.App).Selected;

    [Fact]
    public void Tab_moves_between_the_buttons_enter_presses_and_the_side_arrows_keep_browsing()
    {
        using var g = new GarageRig(cash: 1000);
        g.Press(Key.Right);
        Assert.Equal(40, g.CurrentId);
        g.Press(Key.Left);
        Assert.Equal(110, g.CurrentId);
        g.Press(Key.Right);

        // Tab steps through the interactable buttons until Buy is the selected one, then Enter buys.
        for (int i = 0; i < 10 && g.Profile.AvailableVehicles.Count == 1; i++)
        {
            g.Press(Key.Tab);
            if (Selected(g) == g.Button("BuyButton")) g.Press(Key.Enter);
        }
        Assert.Equal(new[] { 110, 40 }, g.Profile.AvailableVehicles);
        Assert.Equal(0, g.Profile.CashAmount);

        // Play, now that the car is owned, is among them; Space presses it.
        for (int i = 0; i < 10 && Selected(g) != g.Button("PlayButton"); i++) g.Press(Key.Tab);
        Assert.Same(g.Button("PlayButton"), Selected(g));
        g.Press(Key.Space);
        for (int i = 0; i < 10 && g.App.Scenes.ActiveScene.Name != SceneList.Arena; i++) g.Frames(1);
        Assert.Equal(SceneList.Arena, g.App.Scenes.ActiveScene.Name);
        Assert.Equal(40, Consts.Statics.SelectedVehicleId);
    }
}
