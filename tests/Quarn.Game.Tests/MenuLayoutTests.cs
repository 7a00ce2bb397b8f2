using Quarn.Engine;
using Quarn.Engine.UI;

namespace Quarn.Game.Tests;

/// <summary>The main menu and its panels at small, usual and large window sizes, in both languages.</summary>
public class MenuLayoutTests
{
    [Theory]
    [InlineData(640, 360, "en")]
    [InlineData(640, 360, "tr")]
    [InlineData(1280, 720, "tr")]
    [InlineData(1920, 1080, "en")]
    [InlineData(1920, 1080, "tr")]
    public void Nothing_is_cut_overlaps_or_outgrows_its_box(int width, int height, string language)
    {
        var app = QuarnGame.CreateApp(new AppOptions { Language = language, ScreenWidth = width, ScreenHeight = height });
        using var scope = app.MakeCurrent();
        app.Scenes.LoadScene(0);
        app.Frame(1f / 30f);
        // The settings store asks for its resolution; the window here keeps the size under test.
        app.Screen.Width = width;
        app.Screen.Height = height;

        var menu = app.Scenes.Find("MenuCanvas")!;
        foreach (var panel in new[] { null, "SettingsPanel", "CreditsPanel" })
        {
            foreach (var p in new[] { "SettingsPanel", "CreditsPanel" }) menu.Transform.Find(p)!.GameObject.SetActive(p == panel);
            app.Frame(1f / 30f);
            var layer = panel is null ? menu.Transform : menu.Transform.Find(panel)!;
            var widgets = layer.GameObject.GetComponentsInChildren<Widget>().Where(w => w.IsActiveAndEnabled && w.Rect.Width > 0).ToList();
            if (panel is null) widgets.RemoveAll(w => w.GameObject.GetComponentInParent<Panel>() is { Stretch: true });

            foreach (var w in widgets)
            {
                var r = w.Rect;
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                    $"{LayoutChecks.Describe(w)} is cut by the {width}x{height} window: {r}");
                if (w is Text t && t.Content.Length > 0) LayoutChecks.AssertFits(t);
            }

            var controls = widgets.OfType<Selectable>().ToList();
            for (int i = 0; i < controls.Count; i++)
                for (int j = i + 1; j < controls.Count; j++)
                    Assert.False(LayoutChecks.Overlap(controls[i].Rect, controls[j].Rect), $"{LayoutChecks.Describe(controls[i])} overlaps {LayoutChecks.Describe(controls[j])}");
        }
    }
}
