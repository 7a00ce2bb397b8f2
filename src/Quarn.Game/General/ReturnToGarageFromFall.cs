using System.Collections;
using Quarn.Engine;
using Quarn.Net;

namespace Quarn.Game.General;

/// <summary>
/// The way back to the garage after the car has fallen: when the player's own car falls off the
/// arena, a prompt offers the garage for a few seconds (its button, or G); taking it shows a notice
/// for two seconds, leaves the network and loads the garage, which then runs its interstitial step.
/// </summary>
public sealed class ReturnToGarageFromFall : Component
{
    private static readonly WaitSeconds NoticeTime = new(2f);

    /// <summary>How long the offer stays after a fall, in seconds of game time.</summary>
    public const float OfferSeconds = 6f;

    /// <summary>The notice shown before the garage loads (hidden in the scene).</summary>
    public GameObject? ReturnToGaragePanel { get; set; }

    /// <summary>The prompt that offers the garage after a fall (hidden in the scene).</summary>
    public GameObject? OfferPanel { get; set; }

    private float _offerEnds = -1f;
    private bool _returning;

    /// <summary>The player's own car fell: offer the way back for a while.</summary>
    public void OfferReturn()
    {
        if (_returning || OfferPanel is null) return;
        OfferPanel.SetActive(true);
        _offerEnds = App.Clock.Time + OfferSeconds;
    }

    /// <summary>Bound to the offer's button and key: starts the return.</summary>
    public void StartReturn()
    {
        if (_returning) return;
        _returning = true;
        OfferPanel?.SetActive(false);
        StartRoutine(ReturnToGarage());
    }

    protected override void Update()
    {
        if (OfferPanel is null || !OfferPanel.ActiveSelf) return;
        if (App.Input.GetKeyDown(Key.G)) StartReturn();
        else if (App.Clock.Time >= _offerEnds) OfferPanel.SetActive(false);
    }

    public IEnumerator ReturnToGarage()
    {
        ReturnToGaragePanel?.SetActive(true);
        yield return NoticeTime;
        Network.Client.Disconnect();
        App.Scenes.LoadScene(1);
    }
}
