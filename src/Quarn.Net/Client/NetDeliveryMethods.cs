using Quarn.Engine;
using LiteNetLib;

namespace Quarn.Net;

public static class NetDeliveryMethods
{
    /// <summary>
    /// The socket layer's delivery for ours. States go as plain unreliable datagrams, not through
    /// the library's sequenced channel: that channel acknowledges every packet and keeps the last
    /// one for resending outside its packet pool, an ack and a packet of garbage per state, while
    /// our states carry their own time and receivers already keep only the newest.
    /// </summary>
    public static DeliveryMethod ToDeliveryMethod(this NetDelivery delivery) =>
        delivery == NetDelivery.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
}
