using Quarn.Game.Garage;
using Quarn.Game.IoCar;

namespace Quarn.Game.Pickups;

/// <summary>A local coin: 7 to 16 coins when this client's car takes it, silently; back after a minute.</summary>
public sealed class SimpleCoinPickup : SimplePickupBase
{
    public const int MinCoins = 7;
    public const int MaxCoinsExclusive = 17;

    protected override float RespawnTime => 60f;

    private protected override void PickUpObject(IOPlayer ioPlayer)
    {
        if (PickupBase.OwnedHere(ioPlayer))
        {
            int amount = App.Random.Range(MinCoins, MaxCoinsExclusive);
            PlayerManager.Instance.AddCash(amount);
            ioPlayer.UpdateCash(amount);
        }
        PlayEffect(false);
        Presence.TakeOut();
    }
}
