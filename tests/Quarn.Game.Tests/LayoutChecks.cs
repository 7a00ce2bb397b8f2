using Quarn.Engine;
using Quarn.Engine.UI;

namespace Quarn.Game.Tests;

/// <summary>What a layout test asks of each widget: that its text fits its box and that controls do not overlap.</summary>
internal static class LayoutChecks
{
    // A generous width per letter of the game's font, as a share of its size.
    private const float LetterWidth = 0.62f;

    /// <summary>A game app with a window of the size under test, scene <paramref name="scene"/> loaded and started; current until disposed.</summary>
    public static (App App, App.CurrentScope Scope) Open(int width, int height, string language, int scene)
    {
        var app = QuarnGame.CreateApp(new AppOptions { Language = language, ScreenWidth = width, ScreenHeight = height });
        var scope = app.MakeCurrent();
        app.Scenes.LoadScene(scene);
        app.Frame(1f / 30f);
        // The settings store asks for its resolution; the window here keeps the size under test.
        app.Screen.Width = width;
        app.Screen.Height = height;
        return (app, scope);
    }

    /// <summary>Every widget lies inside the window and every text fits its box.</summary>
    public static void AssertInsideAndFitting(IEnumerable<Widget> widgets, int width, int height)
    {
        foreach (var w in widgets)
        {
            var r = w.Rect;
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{Describe(w)} is cut by the {width}x{height} window: {r}");
            if (w is Text t && t.Content.Length > 0) AssertFits(t);
        }
    }

    /// <summary>No two of <paramref name="widgets"/> share a pixel.</summary>
    public static void AssertApart(IReadOnlyList<Widget> widgets)
    {
        for (int i = 0; i < widgets.Count; i++)
            for (int j = i + 1; j < widgets.Count; j++)
                Assert.False(Overlap(widgets[i].Rect, widgets[j].Rect), $"{Describe(widgets[i])} overlaps {Describe(widgets[j])}");
    }

    public static void AssertFits(Text t)
    {
        var r = t.Rect;
        float px = t.FontSize * t.UiScale;
        var lines = t.WordWrap ? Wrap(t.Content, r.Width / (px * LetterWidth)) : t.Content.Split('\n');
        float widest = lines.Max(l => l.Length) * px * LetterWidth;
        Assert.True(widest <= r.Width + 1, $"{Describe(t)} \"{t.Content}\" needs about {widest:F0} px, has {r.Width:F0}");
        Assert.True(lines.Length * px * 1.2f <= r.Height + 1, $"{Describe(t)} needs {lines.Length} lines of {px:F0} px, has {r.Height:F0}");
    }

    /// <summary>Lines of at most <paramref name="letters"/> letters, broken between words as a word-wrapping label breaks them.</summary>
    private static string[] Wrap(string text, float letters)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var longer = line.Length == 0 ? word : line + " " + word;
                if (longer.Length <= letters || line.Length == 0) line = longer;
                else { lines.Add(line); line = word; }
            }
            lines.Add(line);
        }
        return lines.ToArray();
    }

    public static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    public static string Describe(Widget w) => w.Transform.Parent is { } p ? p.GameObject.Name + "/" + w.Name : w.Name;
}
