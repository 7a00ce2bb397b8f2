/*
 * Makes the common parts of the overlay screens. Overlay comes first: it creates the canvas, the
 * dim layer and the framed box, and returns the canvas for the screen's own component and the box
 * as parent for the content. Label and Button then add children to that box, placed by anchor and
 * offset. Nothing is remembered here, so the caller owns the canvas and must destroy it.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;

namespace Quarn.Services.Social;

/// <summary>Builds the game service's own screens: a dimmed layer over the whole game with a framed box.</summary>
internal static class OverlayWidgets
{
    public static readonly Color Frame = new(0.35f, 0.8f, 0.45f);
    public static readonly Color Fill = new(0.05f, 0.08f, 0.1f, 0.97f);
    private const int SortOrder = 500;

    /// <summary>A canvas over every scene's (kept across loads) holding a dim layer and a box; returns the canvas and the box.</summary>
    public static (GameObject Canvas, Transform Box) Overlay(App app, string name, Vector2 boxSize)
    {
        // Stays in force until the method returns, so every object below is created with this app
        // as the current one.
        using var scope = app.MakeCurrent();
        var canvasGo = new GameObject(name, app.Scenes.ActiveScene);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.KeyboardNavigation = true;
        canvas.ReferenceSize = Canvas.DefaultReferenceSize;
        // A scene load will not remove the overlay; it stays until its owner destroys the canvas
        // object.
        GameObject.DontDestroyOnLoad(canvasGo);
        var dim = canvasGo.AddComponent<Panel>();
        dim.Stretch = true;
        dim.Color = new Color(0.01f, 0.02f, 0.03f, 0.7f);
        // Keeps pointer input on the overlay from reaching what lies beneath it.
        dim.BlocksPointer = true;
        var boxGo = new GameObject("Box", canvasGo.Transform);
        var frame = boxGo.AddComponent<Image>();
        // The border is a larger image behind a smaller one: a box of 600 by 560 gets a frame of
        // 608 by 568, which leaves 4 units on each side, matching the inner offset below.
        frame.Size = boxSize + new Vector2(8, 8);
        frame.Color = Frame;
        frame.CornerRadius = 16;
        var inner = new GameObject("Inner", boxGo.Transform).AddComponent<Image>();
        inner.Stretch = true;
        inner.Offset = new Vector2(4, 4);
        inner.Color = Fill;
        inner.CornerRadius = 13;
        return (canvasGo, boxGo.Transform);
    }

    public static Text Label(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 offset, Vector2 box,
        TextAlign align = TextAlign.Center, Color? color = null)
    {
        var t = new GameObject(name, parent).AddComponent<Text>();
        t.Anchor = anchor;
        t.Offset = offset;
        t.Size = box;
        t.Content = text;
        t.FontSize = size;
        t.Align = align;
        t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>
    /// The caption is a child of the button, stretched over it, so it moves and disappears with the
    /// button. The caller passes text that is already translated.
    /// </summary>
    public static Button Button(Transform parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick)
    {
        var go = new GameObject(name, parent);
        var b = go.AddComponent<Button>();
        b.Anchor = anchor;
        b.Offset = offset;
        b.Size = size;
        b.NormalColor = new Color(0.1f, 0.2f, 0.16f);
        b.HoverColor = new Color(0.16f, 0.34f, 0.26f);
        b.PressedColor = Frame;
        var label = Label(go.Transform, "Label", text, 26, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        label.Stretch = true;
        b.AddListener(onClick);
        return b;
    }
}
