using Quarn.Game.IoCar;

namespace Quarn.Game.Pickups;

/// <summary>A local power pickup: 5 more engine torque and its sound when this client's car takes it; back after 30 s.</summary>
public sealed class SimpleSpeedPickup : SimplePickupBase
{
    protected override float RespawnTime => 30f;

    private protected override void PickUpObject(IOPlayer ioPlayer)
    {
        if (PickupBase.OwnedHere(ioPlayer))
        {
            ioPlayer.UpgradeEngineTorqueByPickup(SpeedPickup.TorqueStep);
            PlayEffect(true);
        }
        else PlayEffect(false);
        Presence.TakeOut();
    }
}
