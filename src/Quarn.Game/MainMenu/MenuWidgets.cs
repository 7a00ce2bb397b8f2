using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Audio;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using Quarn.Game.Content.Sounds;
using Quarn.Game.Localize;

namespace Quarn.Game.MainMenu;

/// <summary>Builds the menu screens' widgets in code: canvases, localized buttons and labels, panels.</summary>
public static class MenuWidgets
{
    public static readonly Color Accent = new(1f, 0.78f, 0.12f);
    public static readonly Color ButtonColor = new(0.1f, 0.13f, 0.22f, 1f);
    public static readonly Color ButtonHover = new(0.17f, 0.23f, 0.4f, 1f);
    public static readonly Color ButtonPressed = new(0.95f, 0.62f, 0.08f, 1f);

    /// <summary>The short click every menu button makes (made once, shared by every app: it never changes).</summary>
    public static AudioClip? ClickSound => GameSounds.Get(GameSounds.Click);

    /// <summary>
    /// A screen canvas with an audio source for the buttons' clicks. With <paramref name="keyboardNavigation"/>
    /// Tab, the arrows, Enter and Space (and a gamepad) work its widgets: for menus, not for screens
    /// where the arrows and Space drive a car.
    /// </summary>
    /// <param name="scaleWithWindow">the layout is made for 1280 x 720 and scales to the window's size</param>
    public static GameObject Canvas(Scene scene, string name, int sortOrder = 0, bool keyboardNavigation = false, bool scaleWithWindow = false)
    {
        var go = new GameObject(name, scene);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.KeyboardNavigation = keyboardNavigation;
        if (scaleWithWindow) canvas.ReferenceSize = Quarn.Engine.UI.Canvas.DefaultReferenceSize;
        var audio = go.AddComponent<AudioSource>();
        audio.Volume = 0.8f;
        return go;
    }

    public static Widget Place(Widget w, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        w.Anchor = anchor;
        w.Offset = offset;
        w.Size = size;
        w.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return w;
    }

    /// <summary>A text label; with <paramref name="localize"/> its text is a key that a <see cref="Localizer"/> translates.</summary>
    public static Text Label(Transform parent, string name, string text, int fontSize, Vector2 anchor, Vector2 offset,
        Vector2 size, Color? color = null, bool localize = false, TextAlign align = TextAlign.Center)
    {
        var go = new GameObject(name, parent);
        var t = go.AddComponent<Text>();
        Place(t, anchor, offset, size);
        t.Content = text;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Align = align;
        if (localize) go.AddComponent<Localizer>();
        return t;
    }

    /// <summary>
    /// A button with a localized label (the label's text is the key) that clicks and then runs <paramref name="onClick"/>.
    /// Without <paramref name="clickSound"/> it stays silent, for a screen that plays its own click;
    /// without <paramref name="localize"/> the label shows <paramref name="key"/> as it is (a symbol).
    /// </summary>
    public static Button Button(Transform parent, string name, string key, Vector2 anchor, Vector2 offset, Vector2 size,
        Action? onClick, Vector2? pivot = null, int fontSize = 28, bool clickSound = true, bool localize = true)
    {
        var go = new GameObject(name, parent);
        var b = go.AddComponent<Button>();
        Place(b, anchor, offset, size, pivot);
        b.NormalColor = ButtonColor;
        b.HoverColor = ButtonHover;
        b.PressedColor = ButtonPressed;
        var label = Label(go.Transform, "Label", key, fontSize, new Vector2(0.5f, 0.5f), Vector2.Zero, size, localize: localize);
        label.Stretch = true;
        if (clickSound || onClick is not null)
            b.AddListener(() =>
            {
                if (clickSound) go.GetComponentInParent<AudioSource>()?.PlayOneShot(ClickSound);
                onClick?.Invoke();
            });
        return b;
    }

    /// <summary>A toggle with its localized label to the right of its box; the label is part of what a click hits.</summary>
    public static Toggle Toggle(Transform parent, string name, string key, Vector2 anchor, Vector2 offset, int fontSize = 26)
    {
        var go = new GameObject(name, parent);
        var t = go.AddComponent<Toggle>();
        Place(t, anchor, offset, new Vector2(380, 42));
        t.BoxColor = ButtonColor;
        t.CheckColor = Accent;
        var label = Label(go.Transform, "Label", key, fontSize, new Vector2(0f, 0.5f), new Vector2(56 + (380 - 56) / 2f, 0), new Vector2(380 - 56, 42),
            localize: true, align: TextAlign.Left);
        label.Pivot = new Vector2(0.5f, 0.5f);
        t.AddListener(_ => go.GetComponentInParent<AudioSource>()?.PlayOneShot(ClickSound));
        return t;
    }

    /// <summary>A drop-down list in the menus' colours (its options are filled by its screen).</summary>
    public static Dropdown Dropdown(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, int fontSize = 24)
    {
        var d = new GameObject(name, parent).AddComponent<Dropdown>();
        Place(d, anchor, offset, size);
        d.BackgroundColor = ButtonColor;
        d.HighlightColor = ButtonHover;
        d.FontSize = fontSize;
        d.AddListener(_ => d.GetComponentInParent<AudioSource>()?.PlayOneShot(ClickSound));
        return d;
    }

    /// <summary>
    /// A modal panel: a dim layer over the whole screen that stops clicks reaching what lies
    /// beneath, with a framed box in the middle. Starts hidden. Returns the layer and the box.
    /// </summary>
    /// <summary>
    /// Gives <paramref name="layer"/> (on <paramref name="hud"/>) a canvas of its own at the overlay
    /// order, laid out and worked like the HUD's, so it covers every HUD widget and label.
    /// </summary>
    public static void MakeOverlay(GameObject layer, Canvas hud)
    {
        var canvas = layer.AddComponent<Canvas>();
        canvas.SortOrder = Quarn.Engine.UI.Canvas.OverlayOrder;
        canvas.ReferenceSize = hud.ReferenceSize;
        canvas.KeyboardNavigation = hud.KeyboardNavigation;
        canvas.HorizontalArrowNavigation = hud.HorizontalArrowNavigation;
    }

    public static (GameObject Layer, Transform Box) ModalPanel(Transform canvas, string name, Vector2 boxSize)
    {
        var layer = new GameObject(name, canvas);
        var dim = layer.AddComponent<Panel>();
        dim.Stretch = true;
        dim.Color = new Color(0.02f, 0.03f, 0.08f, 0.6f);
        dim.BlocksPointer = true;
        var boxGo = new GameObject("Box", layer.Transform);
        var frame = boxGo.AddComponent<Image>();
        Place(frame, new Vector2(0.5f, 0.5f), Vector2.Zero, boxSize + new Vector2(8, 8));
        frame.Color = Accent;
        frame.CornerRadius = 18;
        var inner = new GameObject("Inner", boxGo.Transform);
        var fill = inner.AddComponent<Image>();
        fill.Stretch = true;
        fill.Offset = new Vector2(4, 4);
        fill.Color = new Color(0.07f, 0.09f, 0.16f, 0.97f);
        fill.CornerRadius = 15;
        layer.SetActive(false);
        return (layer, boxGo.Transform);
    }
}
