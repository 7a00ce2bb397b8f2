/*
 * Puts the menu canvas through LayoutChecks three times for each window size and language: first
 * with both panels hidden, then with each panel shown alone.
 */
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
        var (app, scope) = LayoutChecks.Open(width, height, language, 0);
        using var _ = scope;

        var menu = app.Scenes.Find("MenuCanvas")!;
        foreach (var panel in new[] { null, "SettingsPanel", "CreditsPanel" })
        {
            // Both panels are set in each round, so the one opened in the round before is closed
            // again.
            foreach (var p in new[] { "SettingsPanel", "CreditsPanel" }) menu.Transform.Find(p)!.GameObject.SetActive(p == panel);
            app.Frame(1f / 30f);
            var layer = panel is null ? menu.Transform : menu.Transform.Find(panel)!;
            var widgets = layer.GameObject.GetComponentsInChildren<Widget>().Where(w => w.IsActiveAndEnabled && w.Rect.Width > 0).ToList();
            // With no panel open, widgets that belong to a stretched panel are left out of the
            // check.
            if (panel is null) widgets.RemoveAll(w => w.GameObject.GetComponentInParent<Panel>() is { Stretch: true });

            LayoutChecks.AssertInsideAndFitting(widgets, width, height);
            // Only controls must keep apart; a button's label lies on the button and would fail
            // this check.
            LayoutChecks.AssertApart(widgets.OfType<Selectable>().ToList());
        }
    }
}
