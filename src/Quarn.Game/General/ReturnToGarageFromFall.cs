using System.Collections;
using Quarn.Engine;
using Quarn.Net;

namespace Quarn.Game.General;

/// <summary>
/// The way back to the garage after the car has fallen: a notice shows for two seconds, the game
/// leaves the network and loads the garage. The garage then runs its interstitial step.
/// </summary>
public sealed class ReturnToGarageFromFall : Component
{
    private static readonly WaitSeconds NoticeTime = new(2f);

    /// <summary>The notice shown before the garage loads (hidden in the scene).</summary>
    public GameObject? ReturnToGaragePanel { get; set; }

    /// <summary>Starts the return (bound to the fall notice's control and to the car's fall).</summary>
    public void StartReturn() => StartRoutine(ReturnToGarage());

    public IEnumerator ReturnToGarage()
    {
        ReturnToGaragePanel?.SetActive(true);
        yield return NoticeTime;
        Network.Client.Disconnect();
        App.Scenes.LoadScene(1);
    }
}
