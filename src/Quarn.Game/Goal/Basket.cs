using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Game.Garage;
using Quarn.Game.IoCar;
using Quarn.Game.Pickups;

namespace Quarn.Game.Goal;

/// <summary>
/// A hoop the local player's car drives through: 250 coins and its own fireworks (15 s) on
/// this client only. Not networked, and with no waiting time: each part of the car that
/// enters it pays again.
/// </summary>
public sealed class Basket : FireworksShow
{
    public const int Reward = 250;
    private static readonly WaitSeconds FireworksTime = new(15f);

    private protected override WaitSeconds ShowTime => FireworksTime;

    protected override void OnTriggerEnter(Collider other)
    {
        var p = other.GameObject.Root.GetComponent<IOPlayer>();
        if (p is null || !PickupBase.OwnedHere(p)) return;
        StartFireworks();
        PlayerManager.Instance.AddCash(Reward);
        p.UpdateCash(Reward);
    }
}
