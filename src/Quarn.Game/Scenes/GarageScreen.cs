/*
 * Builds the garage's user interface on one canvas and wires it to a GarageGUIController. Build
 * adds the controller to the canvas first, because the helpers write the widgets they make
 * straight into it or return them for Build to store. This code decides layout, colours and
 * starting state; apart from closing the popup, it attaches no click action itself and leaves that
 * to whoever holds the controller. Anchors run from (0, 0) at the parent's bottom left to (1, 1)
 * at its top right, so a negative offset moves a widget left or down.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using Quarn.Game.Content.Sounds;
using Quarn.Game.Garage;
using Quarn.Game.InGameUi;
using Quarn.Game.MainMenu;

namespace Quarn.Game.Scenes;

/// <summary>
/// The garage screen's widgets: a top bar with Back, the title and the coin balance; the
/// watch-video button under the balance; arrows either side of the car; the stat bars bottom
/// left; the lock with the price and Buy bottom centre; Play bottom right; the reward popup and
/// the loading screen over everything.
/// </summary>
public static class GarageScreen
{
    private static readonly Color BarColor = new(0.05f, 0.06f, 0.11f, 0.9f);
    /// <summary>
    /// Same tint as BarColor but a little more transparent. The hole of the padlock repeats these
    /// red, green and blue values, so change them together.
    /// </summary>
    private static readonly Color BoxColor = new(0.05f, 0.06f, 0.11f, 0.82f);
    private static readonly Color TrackColor = new(0.2f, 0.22f, 0.3f, 1f);
    private static readonly Color PlayColor = new(0.1f, 0.5f, 0.22f, 1f);
    private static readonly Color PlayHover = new(0.14f, 0.62f, 0.3f, 1f);

    /// <summary>
    /// Returns the controller with its widget references filled in, so the caller can attach
    /// listeners, as the garage scene does for WatchAdsButton. The null passed to the buttons here
    /// stands where the OK button passes its click action.
    /// </summary>
    public static GarageGUIController Build(Scene scene, VehicleSelector selector)
    {
        // Tab, up and down move between the buttons and Enter or Space press one; left and right
        // stay with the showroom, which steps through the cars with them.
        var canvas = MenuWidgets.Canvas(scene, "GarageCanvas", keyboardNavigation: true, scaleWithWindow: true);
        // Relies on the object from MenuWidgets.Canvas carrying a Canvas component; without one
        // this line throws.
        canvas.GetComponent<Canvas>()!.HorizontalArrowNavigation = false;
        var ct = canvas.Transform;
        var screen = canvas.AddComponent<GarageGUIController>();
        screen.VSelector = selector;
        screen.ButtonSfx = MenuWidgets.ClickSound;
        screen.GoldCountSfx = GameSounds.Get(GameSounds.CoinCount);

        BuildTopBar(ct, screen);

        // The top bar is 78 high, so a top edge at -98 leaves a gap of 20 below it, matching the
        // 20 kept from the right edge.
        var watch = MenuWidgets.Button(ct, "WatchAdsButton", "earn_coin", new Vector2(1, 1), new Vector2(-20, -98), new Vector2(320, 56), null,
            pivot: new Vector2(1, 1), fontSize: 22, clickSound: false);
        watch.Interactable = false; // the ads manager enables it once a video is ready
        watch.GameObject.AddComponent<ButtonScaler>();
        screen.WatchAdsButton = watch;

        // The caption is an arrow symbol and not a text key, hence localize: false. The two arrows
        // mirror each other: the same height, with offsets of 70 and -70 from opposite edges.
        screen.PreviousVehicleButton = MenuWidgets.Button(ct, "PreviousVehicleButton", "\u25C0", new Vector2(0, 0.5f), new Vector2(70, 30),
            new Vector2(76, 76), null, fontSize: 36, clickSound: false, localize: false);
        screen.NextVehicleButton = MenuWidgets.Button(ct, "NextVehicleButton", "\u25B6", new Vector2(1, 0.5f), new Vector2(-70, 30),
            new Vector2(76, 76), null, fontSize: 36, clickSound: false, localize: false);

        screen.VStats = BuildStats(ct);
        BuildLock(ct, screen);

        var play = MenuWidgets.Button(ct, "PlayButton", "play", new Vector2(1, 0), new Vector2(-24, 24), new Vector2(260, 84), null,
            pivot: new Vector2(1, 0), fontSize: 40, clickSound: false);
        play.NormalColor = PlayColor;
        play.HoverColor = PlayHover;
        screen.PlayButton = play;

        screen.RewardPopupPanel = BuildRewardPopup(ct, screen);
        BuildLoadingScreen(ct, screen);
        canvas.AddComponent<GarageKeys>().Screen = screen;
        return screen;
    }

    private static void BuildTopBar(Transform ct, GarageGUIController screen)
    {
        var barGo = new GameObject("TopBar", ct);
        var bar = barGo.AddComponent<Panel>();
        // Wider than any screen: the bar always spans the whole top edge.
        MenuWidgets.Place(bar, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(8000, 78), new Vector2(0.5f, 1));
        bar.Color = BarColor;
        bar.BlocksPointer = true;

        // The bar's contents are siblings of the bar, not children. Anchored inside the 8000-wide
        // bar, Back and the coins would sit at its far ends, off the screen. The vertical offsets
        // therefore repeat the bar's measures: Back spans 12 to 66 of the 78, and the title, coin
        // and balance are centred on 39.
        screen.BackButton = MenuWidgets.Button(ct, "BackButton", "back", new Vector2(0, 1), new Vector2(20, -12), new Vector2(170, 54), null,
            pivot: new Vector2(0, 1), clickSound: false);
        MenuWidgets.Label(ct, "Title", "garage", 44, new Vector2(0.5f, 1), new Vector2(0, -39), new Vector2(420, 60), MenuWidgets.Accent, localize: true);

        var coin = new GameObject("CoinIcon", ct).AddComponent<Image>();
        MenuWidgets.Place(coin, new Vector2(1, 1), new Vector2(-42, -39), new Vector2(34, 34));
        coin.Color = MenuWidgets.Accent;
        // Half of the 34 side, which turns the square into a disc.
        coin.CornerRadius = 17;
        // Centred at -175 and 220 wide, the right-aligned text ends 65 from the screen edge. The
        // coin's left side is at 59, so a longer balance grows leftwards, away from the coin.
        screen.CashText = MenuWidgets.Label(ct, "CashText", "0", 34, new Vector2(1, 1), new Vector2(-175, -39), new Vector2(220, 50),
            MenuWidgets.Accent, align: TextAlign.Right);
    }

    private static VehicleStats BuildStats(Transform ct)
    {
        var boxGo = new GameObject("VehicleStats", ct);
        var box = boxGo.AddComponent<Image>();
        MenuWidgets.Place(box, Vector2.Zero, new Vector2(20, 20), new Vector2(430, 180), Vector2.Zero);
        box.Color = BoxColor;
        box.CornerRadius = 14;
        var stats = boxGo.AddComponent<VehicleStats>();
        stats.TweenDuration = 0.6f;
        // The order matters: the bars are handed to VehicleStats by index below, so moving a key
        // without its assignment would put a label beside the wrong bar.
        var keys = new[] { "id_topspeed", "id_acceleration", "id_tork", "id_break" };
        var bars = new Image[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            // Row centres fall at -30, -70, -110 and -150, leaving 30 above the first and below
            // the last in the 180-high box. A fifth row would need a taller box.
            float y = -30 - 40 * i;
            var label = MenuWidgets.Label(boxGo.Transform, "Label", keys[i], 22, new Vector2(0, 1), new Vector2(100, y), new Vector2(172, 32),
                localize: true, align: TextAlign.Left);
            label.Outline = false;
            // The pivot is the track's left middle, so it starts at 190, just right of the label's
            // end at 186, and stops at 410 of the box's 430.
            bars[i] = FillBar(boxGo.Transform, "Track", "Bar", new Vector2(0, 1), new Vector2(190, y), new Vector2(220, 16), new Vector2(0, 0.5f));
        }
        stats.TopSpeedBar = bars[0];
        stats.AccelerationBar = bars[1];
        stats.TorkBar = bars[2];
        stats.BrakeBar = bars[3];
        return stats;
    }

    /// <summary>The lock group: a padlock, the price and Buy, shown together only for a car not yet owned.</summary>
    private static void BuildLock(Transform ct, GarageGUIController screen)
    {
        var lockGo = new GameObject("LockIcon", ct);
        var box = lockGo.AddComponent<Image>();
        MenuWidgets.Place(box, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(330, 150), new Vector2(0.5f, 0));
        box.Color = BoxColor;
        box.CornerRadius = 14;
        var lt = lockGo.Transform;

        // The padlock is three overlapping shapes, and their order counts: the hole covers the
        // middle of the shackle, leaving an arch 7 thick at the sides and 5 at the top, then the
        // body covers the lower ends of both.
        var shackle = new GameObject("Shackle", lt).AddComponent<Image>();
        MenuWidgets.Place(shackle, new Vector2(0, 1), new Vector2(48, -34), new Vector2(30, 34));
        shackle.Color = MenuWidgets.Accent;
        shackle.CornerRadius = 14;
        var hole = new GameObject("ShackleHole", lt).AddComponent<Image>();
        MenuWidgets.Place(hole, new Vector2(0, 1), new Vector2(48, -36), new Vector2(16, 28));
        // The box's tint at full opacity; with BoxColor's own transparency the shackle would shine
        // through the hole.
        hole.Color = new Color(0.05f, 0.06f, 0.11f, 1f);
        hole.CornerRadius = 8;
        var body = new GameObject("Body", lt).AddComponent<Image>();
        MenuWidgets.Place(body, new Vector2(0, 1), new Vector2(48, -54), new Vector2(40, 30));
        body.Color = MenuWidgets.Accent;
        body.CornerRadius = 5;

        // The whole box is handed over, not just the padlock: price and Buy are its children, so
        // switching this one object shows or hides all of them.
        screen.LockIcon = lockGo;
        // Shifted 35 right of centre, so the text area starts at 90 and clears the padlock, which
        // ends at 68.
        screen.PriceText = MenuWidgets.Label(lt, "PriceText", "0", 38, new Vector2(0.5f, 1), new Vector2(35, -45), new Vector2(220, 50), MenuWidgets.Accent);
        screen.BuyButton = MenuWidgets.Button(lt, "BuyButton", "buy_car", new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(240, 56), null,
            pivot: new Vector2(0.5f, 0), clickSound: false);
    }

    /// <summary>The popup that tells of coins paid; its OK takes the keyboard while it is open.</summary>
    private static GameObject BuildRewardPopup(Transform ct, GarageGUIController screen)
    {
        var (popup, box) = MenuWidgets.ModalPanel(ct, "RewardPopupPanel", new Vector2(560, 280));
        var text = MenuWidgets.Label(box, "Text", "congrats_coin_earn", 30, new Vector2(0.5f, 1), new Vector2(0, -95), new Vector2(500, 130),
            MenuWidgets.Accent, localize: true);
        text.WordWrap = true;
        // The action captures the popup itself, so OK hides the whole panel and not only the inner
        // box that holds the button.
        var ok = MenuWidgets.Button(box, "OkButton", "ok", new Vector2(0.5f, 0), new Vector2(0, 55), new Vector2(220, 56), () => popup.SetActive(false));
        var focus = popup.AddComponent<PopupFocus>();
        focus.Default = ok;
        // Passed as a method to call later, not called here, so the button is chosen when the
        // focus has to return and not while the screen is being built.
        focus.ReturnElsewhere = screen.SelectWorkingButton;
        return popup;
    }

    private static void BuildLoadingScreen(Transform ct, GarageGUIController screen)
    {
        var loading = new GameObject("LoadingScreen", ct);
        var cover = loading.AddComponent<Panel>();
        cover.Stretch = true;
        // Fully opaque, unlike the bar and boxes, so the garage does not show through while
        // loading.
        cover.Color = new Color(0.04f, 0.05f, 0.09f, 1f);
        cover.BlocksPointer = true;
        MenuWidgets.Label(loading.Transform, "Text", "loading", 40, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(600, 60), MenuWidgets.Accent, localize: true);
        var bar = FillBar(loading.Transform, "ProgressTrack", "ProgressBar", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(480, 18),
            new Vector2(0.5f, 0.5f));
        // Starts hidden. The controller keeps references to the cover and its bar, so it can show
        // the one and fill the other.
        loading.SetActive(false);
        screen.LoadingScreen = loading;
        screen.LoadingProgressBar = bar;
    }

    /// <summary>A rounded track with an empty bar inside it that fills from the left; returns the bar.</summary>
    private static Image FillBar(Transform parent, string trackName, string barName, Vector2 anchor, Vector2 offset, Vector2 size, Vector2 pivot)
    {
        var track = new GameObject(trackName, parent).AddComponent<Image>();
        MenuWidgets.Place(track, anchor, offset, size, pivot);
        track.Color = TrackColor;
        // Half the height gives round ends: 8 for the 16-high stat bars, 9 for the 18-high loading
        // bar.
        track.CornerRadius = size.Y / 2;
        var bar = new GameObject(barName, track.Transform).AddComponent<Image>();
        // The bar takes its size from the track, and progress is shown through FillAmount alone,
        // from 0 for empty, so resizing a track needs no change here.
        bar.Stretch = true;
        bar.Color = MenuWidgets.Accent;
        bar.CornerRadius = size.Y / 2;
        bar.FillAmount = 0;
        return bar;
    }
}
