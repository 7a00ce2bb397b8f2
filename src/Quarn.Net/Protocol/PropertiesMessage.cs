namespace Quarn.Net;

/// <summary>
/// Writes to the custom properties of the player <see cref="Target"/>. The client sends its
/// writes (sender ignored); the server relays what it kept, with the true sender, to the whole
/// room, the writer included, so every client applies writes in the server's order. A relay from
/// the server itself (sender 0) puts right a write it refused, on the writer only.
/// </summary>
internal readonly record struct PropertiesMessage(int Target, int Sender, PropertyEntry[] Entries) : INetMessage<PropertiesMessage>
{
    public static NetOp Op => NetOp.Properties;
    public static NetDelivery Delivery => NetDelivery.Reliable;

    public void WriteBody(NetWriter w)
    {
        w.I32(Target);
        w.I32(Sender);
        PropertyEntry.WriteList(w, Entries);
    }

    public static PropertiesMessage ReadBody(ref NetReader r) => new(r.I32(), r.I32(), PropertyEntry.ReadList(ref r, NetLimits.MaxPropertiesPerMessage));

    /// <summary>
    /// Reads a whole message without allocating once its keys are known: the entries go into
    /// <paramref name="entries"/> (room for <see cref="NetLimits.MaxPropertiesPerMessage"/>), which
    /// the caller reuses; returns how many were read.
    /// </summary>
    public static int Decode(ref NetReader r, Span<PropertyEntry> entries, PropertyKeyTable keys, out int target, out int sender)
    {
        target = r.I32();
        sender = r.I32();
        int n = PropertyEntry.ReadList(ref r, entries[..NetLimits.MaxPropertiesPerMessage], keys);
        r.End();
        return n;
    }
}
