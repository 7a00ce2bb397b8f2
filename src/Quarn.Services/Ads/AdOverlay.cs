/*
 * Builds an ad's widget tree once, then animates it and keeps its texts current. The SDK calls
 * Create when an ad begins to cover the window; Build makes the widgets and records each one's
 * unscaled place, and LayOut turns those records into real offsets, sizes and font sizes. From
 * then on Update lays out again if the window size changed, moves the card, car and bars by the
 * time since opening, and polls the SDK through Refresh. The overlay never removes itself: its
 * close control calls the SDK's Close, which destroys this object and reports the outcome.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;

namespace Quarn.Services.Ads;

/// <summary>
/// What an ad puts over the window: a dim layer that stops every click, a card that slides in
/// and a close control. Rewarded videos and interstitials show a house ad (a car with its name
/// and stat bars); rewarded videos add their countdown; the test suite lists the SDK's state.
/// It lives among the objects kept across scene loads, on a canvas above every other.
/// The card is laid out for a 1000×700 window and scaled to the window it is in, whenever that
/// changes, so it fits at 800×600 as well as full screen.
/// </summary>
internal sealed class AdOverlay : Component
{
    public const int CanvasOrder = 10_000;
    private const float BaseWidth = 1000, BaseHeight = 700;
    private const float SlideSeconds = 0.35f;
    /// <summary>
    /// Matches what DescribeState can produce: six fixed lines plus up to eight recent events.
    /// Lines beyond this count are not shown.
    /// </summary>
    private const int TestSuiteRows = 14;

    private static readonly Color CardColor = new(0.09f, 0.1f, 0.15f, 0.98f);
    private static readonly Color Accent = new(1f, 0.78f, 0.12f);
    private static readonly Color BarBack = new(1f, 1f, 1f, 0.12f);

    /// <summary>
    /// Unscaled places of the widgets, in build order. LayOut computes from these each time, so
    /// repeated resizes do not compound rounding or scale.
    /// </summary>
    private readonly List<Placed> _placed = new();
    /// <summary>
    /// Value is the final fill, already clamped to 0..1; Update multiplies it by the growth so far.
    /// </summary>
    private readonly List<(Image Fill, float Value)> _bars = new();
    private readonly List<string> _stateLines = new();
    private readonly List<Text> _rows = new();
    private AdsSdk _sdk = null!;
    private AdKind _kind;
    private Panel _card = null!;
    private Image? _carBody;
    private Text? _countdown;
    private Text _closeLabel = null!;
    /// <summary>
    /// Starts at -1, which the seconds left can never be, so the first Refresh writes the
    /// countdown.
    /// </summary>
    private int _shownSeconds = -1;
    private bool _shownWatched;
    /// <summary>
    /// The SDK's version counts up from 0, so -1 makes the first Refresh fill the rows.
    /// </summary>
    private int _shownVersion = -1;
    private int _laidOutW, _laidOutH;
    /// <summary>
    /// Current scale from LayOut; Update also applies it to its movement distances.
    /// </summary>
    private float _k = 1f;
    private float _openedAt;

    /// <summary>
    /// Offset, Size and FontSize are in units of the 1000×700 layout. FontSize stays 0 for widgets
    /// that are not texts.
    /// </summary>
    private readonly record struct Placed(Widget Widget, Vector2 Offset, Vector2 Size, int FontSize);

    /// <summary>
    /// Build runs before this returns, because Update relies on the SDK and card it sets. The SDK
    /// must have set its covering kind, start time and watched flag beforehand, since Build already
    /// reads the countdown.
    /// </summary>
    public static AdOverlay Create(App app, AdsSdk sdk, AdKind kind, HouseAd? ad)
    {
        var root = new GameObject("AdOverlay", app.Scenes.Persistent);
        root.AddComponent<Canvas>().SortOrder = CanvasOrder;
        var overlay = root.AddComponent<AdOverlay>();
        overlay.Build(sdk, kind, ad);
        return overlay;
    }

    private void Build(AdsSdk sdk, AdKind kind, HouseAd? ad)
    {
        _sdk = sdk;
        _kind = kind;
        // The SDK times its videos on this same real-time clock.
        _openedAt = App.Clock.RealTime;

        var dim = new GameObject("Dim", Transform).AddComponent<Panel>();
        dim.Stretch = true;
        dim.Color = new Color(0.01f, 0.01f, 0.03f, 0.86f);
        dim.BlocksPointer = true;

        // The card is a button so that a click on the ad itself can be reported; it looks like a panel.
        var cardGo = new GameObject("Card", dim.Transform);
        _card = cardGo.AddComponent<Panel>();
        _card.Color = CardColor;
        _card.BlocksPointer = true;
        Place(_card, Vector2.Zero, new Vector2(680, 460));
        // Only interstitials report clicks, so the other kinds get no click component.
        if (kind == AdKind.Interstitial)
        {
            var hit = cardGo.AddComponent<CardClick>();
            hit.Sdk = sdk;
        }

        if (kind == AdKind.TestSuite) BuildTestSuite();
        else BuildHouseAd(ad);

        // CardClick finds this control by the name "Close" directly under the card; keep the name
        // and parent in step with that lookup.
        var closeGo = new GameObject("Close", cardGo.Transform);
        var close = closeGo.AddComponent<Button>();
        close.Anchor = new Vector2(1, 1);
        close.Pivot = new Vector2(1, 1);
        Place(close, new Vector2(-14, -14), new Vector2(150, 46));
        close.NormalColor = new Color(0.2f, 0.22f, 0.3f, 1f);
        close.HoverColor = new Color(0.3f, 0.34f, 0.46f, 1f);
        close.PressedColor = Accent;
        close.AddListener(sdk.Close);
        _closeLabel = AddText(closeGo.Transform, "Label", sdk.Translate(AdsTexts.Close), 24, Vector2.Zero, new Vector2(150, 46),
            new Vector2(0.5f, 0.5f), Color.White);
        _closeLabel.Stretch = true;

        // Comes after the last Place call: a widget recorded later would keep its default size
        // until the window next changes size.
        LayOut();
        Refresh();
    }

    /// <summary>
    /// With a null ad the card still shows a title and a car in default colours, but no stat bars.
    /// </summary>
    private void BuildHouseAd(HouseAd? ad)
    {
        var card = _card.Transform;
        AddText(card, "Sponsored", _sdk.Translate(AdsTexts.Sponsored), 20, new Vector2(24, -22), new Vector2(260, 30),
            new Vector2(0, 1), Accent, TextAlign.Left);
        AddText(card, "Title", ad?.Title ?? "QUARN", 44, new Vector2(24, -64), new Vector2(440, 56),
            new Vector2(0, 1), Color.White, TextAlign.Left);

        // The car: a body, a cabin with its window, two wheels with hubs, on a road line.
        var body = ad?.BodyColor ?? new Color(0.9f, 0.25f, 0.2f);
        AddImage(card, "Road", new Vector2(40, 118), new Vector2(300, 6), new Vector2(0, 0), new Color(1, 1, 1, 0.25f), 3);
        var carGo = new GameObject("Car", card);
        _carBody = carGo.AddComponent<Image>();
        _carBody.Anchor = Vector2.Zero;
        _carBody.Pivot = Vector2.Zero;
        _carBody.Color = body;
        _carBody.CornerRadius = 16;
        Place(_carBody, new Vector2(50, 150), new Vector2(280, 70));
        var car = carGo.Transform;
        // The car's parts are children of its body, so they roll and bob with it. Their offsets
        // start at the body's lower left corner.
        AddImage(car, "Cabin", new Vector2(60, 62), new Vector2(150, 58), Vector2.Zero, body.Scaled(0.8f), 18);
        AddImage(car, "Window", new Vector2(76, 70), new Vector2(118, 40), Vector2.Zero, new Color(0.62f, 0.82f, 0.95f, 0.95f), 12);
        AddImage(car, "Light", new Vector2(256, 36), new Vector2(20, 14), Vector2.Zero, new Color(1f, 0.95f, 0.6f), 5);
        foreach (var x in new[] { 30f, 190f })
        {
            // The wheel's bottom is at 150 - 26 = 124, exactly the top of the road line (118 + 6).
            // The hub's insets of 18 centre its 24 units in the wheel's 60.
            AddImage(car, "Wheel", new Vector2(x, -26), new Vector2(60, 60), Vector2.Zero, new Color(0.06f, 0.06f, 0.07f), 30);
            AddImage(car, "Hub", new Vector2(x + 18, -8), new Vector2(24, 24), Vector2.Zero, new Color(0.7f, 0.72f, 0.76f), 12);
        }

        var stats = ad?.Stats ?? Array.Empty<HouseAdStat>();
        // Four rows fit: the last bar ends 382 below the card's top, and the countdown begins at
        // 388. A fifth would run into it.
        for (int i = 0; i < stats.Count && i < 4; i++)
        {
            float y = -150 - i * 62;
            AddText(_card.Transform, "StatLabel", stats[i].Label, 20, new Vector2(380, y), new Vector2(270, 26),
                new Vector2(0, 1), new Color(0.85f, 0.87f, 0.92f), TextAlign.Left);
            AddImage(_card.Transform, "StatBack", new Vector2(380, y - 30), new Vector2(270, 16), new Vector2(0, 1), BarBack, 8);
            var fill = AddImage(_card.Transform, "StatFill", new Vector2(380, y - 30), new Vector2(270, 16), new Vector2(0, 1), Accent, 8);
            fill.FillAmount = 0;
            _bars.Add((fill, Math.Clamp(stats[i].Value, 0f, 1f)));
        }

        if (_kind == AdKind.Rewarded)
            _countdown = AddText(_card.Transform, "Countdown", "", 30, new Vector2(0, 28), new Vector2(600, 44),
                new Vector2(0.5f, 0), Accent);
    }

    private void BuildTestSuite()
    {
        AddText(_card.Transform, "Title", _sdk.Translate(AdsTexts.TestSuite), 34, new Vector2(24, -22), new Vector2(460, 46),
            new Vector2(0, 1), Accent, TextAlign.Left);
        for (int i = 0; i < TestSuiteRows; i++)
            _rows.Add(AddText(_card.Transform, "Row", "", 19, new Vector2(28, -86 - i * 25), new Vector2(620, 24),
                new Vector2(0, 1), Color.White, TextAlign.Left));
    }

    /// <summary>
    /// The anchor doubles as the pivot, so an offset runs from a point of the parent to the same
    /// point of the text; with a top anchor, negative y moves down.
    /// </summary>
    private Text AddText(Transform parent, string name, string content, int fontSize, Vector2 offset, Vector2 size,
        Vector2 anchor, Color color, TextAlign align = TextAlign.Center)
    {
        var t = new GameObject(name, parent).AddComponent<Text>();
        t.Anchor = anchor;
        t.Pivot = anchor;
        t.Content = content;
        t.Color = color;
        t.Align = align;
        Place(t, offset, size, fontSize);
        return t;
    }

    private Image AddImage(Transform parent, string name, Vector2 offset, Vector2 size, Vector2 anchor, Color color, float radius)
    {
        var i = new GameObject(name, parent).AddComponent<Image>();
        i.Anchor = anchor;
        i.Pivot = anchor;
        i.Color = color;
        i.CornerRadius = radius;
        Place(i, offset, size);
        return i;
    }

    /// <summary>
    /// Only records the place; nothing reaches the widget until LayOut runs.
    /// </summary>
    private void Place(Widget w, Vector2 offset, Vector2 size, int fontSize = 0) => _placed.Add(new Placed(w, offset, size, fontSize));

    protected override void Update()
    {
        // Done first so that the movements below use the new scale.
        if (_laidOutW != App.Screen.Width || _laidOutH != App.Screen.Height) LayOut();
        float t = App.Clock.RealTime - _openedAt;
        // The card slides up into place; the bars fill and the car rolls in just after.
        float slide = Ease(t / SlideSeconds);
        // Starts 120 scaled units low. Halfway through the slide Ease gives 0.875, leaving 15 to
        // go.
        _card.Transform.LocalPosition = new Vector3(0, -(1 - slide) * 120 * _k, 0);
        // Negative until the slide ends, which Ease clamps to 0; growth is therefore complete 1.15
        // seconds after opening.
        float grow = Ease((t - SlideSeconds) / 0.8f);
        for (int i = 0; i < _bars.Count; i++) _bars[i].Fill.FillAmount = _bars[i].Value * grow;
        // The roll ends with the growth, but the small sine bob goes on while the ad is open.
        if (_carBody is not null)
            _carBody.Transform.LocalPosition = new Vector3(-(1 - grow) * 60 * _k, MathF.Sin(t * 9f) * 1.5f * _k, 0);
        Refresh();
    }

    /// <summary>
    /// Cubic ease-out: fast at first, slowing to a stop. Input outside 0..1 is clamped, so callers
    /// may pass times before the start or after the end.
    /// </summary>
    private static float Ease(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return 1 - (1 - x) * (1 - x) * (1 - x);
    }

    private void LayOut()
    {
        _laidOutW = App.Screen.Width;
        _laidOutH = App.Screen.Height;
        // The tighter dimension decides. At 800×600 the ratios are 0.8 and 0.857, so the scale is
        // 0.8 and the 680×460 card becomes 544×368.
        _k = Math.Clamp(MathF.Min(_laidOutW / BaseWidth, _laidOutH / BaseHeight), 0.5f, 1.6f);
        for (int i = 0; i < _placed.Count; i++)
        {
            var p = _placed[i];
            p.Widget.Offset = p.Offset * _k;
            p.Widget.Size = p.Size * _k;
            if (p.Widget is Text text) text.FontSize = Math.Max(10, (int)MathF.Round(p.FontSize * _k));
        }
    }

    // Texts change only when what they show changes: the countdown once a second, the test suite
    // when the SDK's state moves.
    private void Refresh()
    {
        if (_countdown is not null)
        {
            bool watched = _sdk.Watched;
            // Rounded up, so 4.2 seconds left reads 5 and the count does not show 0 while time
            // remains.
            int seconds = (int)MathF.Ceiling(_sdk.RewardedSecondsLeft);
            if (watched != _shownWatched || seconds != _shownSeconds)
            {
                _shownWatched = watched;
                _shownSeconds = seconds;
                _countdown.Content = watched
                    ? _sdk.Translate(AdsTexts.RewardEarned)
                    : _sdk.Translate(AdsTexts.RewardIn) + " " + seconds;
            }
        }
        // Rows exist only in the test suite, so other kinds stop here.
        if (_rows.Count > 0 && _shownVersion != _sdk.StateVersion)
        {
            _shownVersion = _sdk.StateVersion;
            // DescribeState clears the list before filling it, which lets one list be reused.
            _sdk.DescribeState(_stateLines);
            // Rows past the last line are blanked so no old text lingers.
            for (int i = 0; i < _rows.Count; i++) _rows[i].Content = i < _stateLines.Count ? _stateLines[i] : "";
        }
    }

    /// <summary>Reports a click on an interstitial's card (not on its close control).</summary>
    private sealed class CardClick : Component
    {
        public AdsSdk Sdk = null!;

        protected override void Update()
        {
            var input = App.Input;
            if (!input.GetMouseButtonDown(0)) return;
            var card = GetComponent<Panel>()!;
            // The close control lies inside the card's rectangle, so a press on it must be
            // excluded explicitly.
            if (card.Rect.Contains(input.PointerPosition) && !OnClose(input.PointerPosition)) Sdk.ClickAd();
        }

        private bool OnClose(Vector2 p)
        {
            var close = Transform.Find("Close")?.GameObject.GetComponent<Button>();
            // If the control is not found, the press counts as one on the ad.
            return close is not null && close.Rect.Contains(p);
        }
    }
}
