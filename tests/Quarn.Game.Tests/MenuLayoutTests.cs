using Quarn.Engine;
using Quarn.Engine.UI;

namespace Quarn.Game.Tests;

/// <summary>The main menu and its panels at small, usual and large window sizes, in both languages.</summary>
public class MenuLayoutTests
{
    // A generous width per letter of the game's font, as a share of its size.
    private const float LetterWidth = 0.62f;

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
                    $"{Describe(w)} is cut by the {width}x{height} window: {r}");
                if (w is Text t && t.Content.Length > 0) AssertFits(t);
            }

            var controls = widgets.OfType<Selectable>().ToList();
            for (int i = 0; i < controls.Count; i++)
                for (int j = i + 1; j < controls.Count; j++)
                    Assert.False(Overlap(controls[i].Rect, controls[j].Rect), $"{Describe(controls[i])} overlaps {Describe(controls[j])}");
        }
    }

    private static void AssertFits(Text t)
    {
        var r = t.Rect;
        float px = t.FontSize * t.UiScale;
        var lines = t.Content.Split('\n');
        float widest = lines.Max(l => l.Length) * px * LetterWidth;
        Assert.True(widest <= r.Width + 1, $"{Describe(t)} \"{t.Content}\" needs about {widest:F0} px, has {r.Width:F0}");
        Assert.True(lines.Length * px * 1.2f <= r.Height + 1, $"{Describe(t)} needs {lines.Length} lines of {px:F0} px, has {r.Height:F0}");
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    private static string Describe(Widget w) => w.Transform.Parent is { } p ? p.GameObject.Name + "/" + w.Name : w.Name;
}
