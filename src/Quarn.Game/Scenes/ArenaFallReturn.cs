using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using Quarn.Game.General;
using Quarn.Game.MainMenu;

namespace Quarn.Game.Scenes;

public static partial class SceneList
{
    /// <summary>
    /// The arena HUD's way back to the garage after a fall: the offer that appears when the
    /// player's car has fallen (a button, or G) and the "Returning To Garage" notice.
    /// </summary>
    private static void BuildFallReturn(GameObject canvas)
    {
        var ct = canvas.Transform;
        var back = canvas.AddComponent<ReturnToGarageFromFall>();

        var offer = new GameObject("FallReturnOffer", ct);
        MenuWidgets.Place(offer.AddComponent<Widget>(), new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(420, 60));
        MenuWidgets.Button(offer.Transform, "FallReturnButton", "back_to_garage", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 60),
            back.StartReturn, fontSize: 26);
        offer.SetActive(false);
        back.OfferPanel = offer;

        var notice = new GameObject("ReturnToGaragePanel", ct);
        var dim = notice.AddComponent<Panel>();
        dim.Stretch = true;
        dim.Color = new Color(0.02f, 0.03f, 0.08f, 0.55f);
        dim.BlocksPointer = true;
        var box = new GameObject("Box", notice.Transform).AddComponent<Image>();
        MenuWidgets.Place(box, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 110));
        box.Color = new Color(0.07f, 0.09f, 0.16f, 0.95f);
        box.CornerRadius = 16;
        MenuWidgets.Label(box.Transform, "Text", "return_to_garage", 40, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 90),
            MenuWidgets.Accent, localize: true);
        notice.SetActive(false);
        back.ReturnToGaragePanel = notice;
    }
}
