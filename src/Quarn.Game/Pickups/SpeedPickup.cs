using Quarn.Game.IoCar;

namespace Quarn.Game.Pickups;

/// <summary>A shared power pickup: 5 more engine torque for the car that took it (on its owner's client); back after 30 s.</summary>
public sealed class SpeedPickup : PickupBase
{
    public const float TorqueStep = 5f;

    protected override float RespawnTime => 30f;

    public override bool CanBePickedUpBy(IOPlayer ioPlayer) => !IsPickedUp;

    public override void OnPickUp(IOPlayer ioPlayer)
    {
        if (IsPickedUp) return;
        ioPlayer.UpgradeEngineTorqueByPickup(TorqueStep);
        Presence.TakeOut();
    }
}
