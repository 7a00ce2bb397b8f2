using Quarn.Game.Garage;
using Quarn.Game.IoCar;

namespace Quarn.Game.Pickups;

/// <summary>A shared coin pickup: 5 to 24 coins to the player whose car took it; back after a minute.</summary>
public sealed class CoinPickup : PickupBase
{
    public const int MinCoins = 5;
    public const int MaxCoinsExclusive = 25;

    protected override float RespawnTime => 60f;

    public override bool CanBePickedUpBy(IOPlayer ioPlayer) => !IsPickedUp;

    public override void OnPickUp(IOPlayer ioPlayer)
    {
        if (IsPickedUp) return;
        // Every client hides the pickup, but only the picker's own client is paid: the others
        // (and players who join later and replay the room's buffered calls) get nothing for it.
        if (OwnedHere(ioPlayer))
        {
            int amount = App.Random.Range(MinCoins, MaxCoinsExclusive);
            PlayerManager.Instance.AddCash(amount);
            ioPlayer.UpdateCash(amount);
        }
        Presence.TakeOut();
    }
}
