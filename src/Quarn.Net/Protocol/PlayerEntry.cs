namespace Quarn.Net;

/// <summary>A player as the room introduces it: actor number, nickname and custom properties.</summary>
internal readonly record struct PlayerEntry(int Actor, string NickName, PropertyEntry[] Properties)
{
    public void Write(NetWriter w)
    {
        w.I32(Actor);
        w.Str(NickName, NetLimits.MaxNicknameBytes);
        PropertyEntry.WriteList(w, Properties);
    }

    public static PlayerEntry Read(ref NetReader r) => new(r.I32(), r.Str(NetLimits.MaxNicknameBytes), PropertyEntry.ReadList(ref r, NetLimits.MaxPropertiesPerPlayer + NetLimits.MaxForeignPropertiesPerPlayer));
}

/// <summary>One custom property: a key and a value (null removes the key).</summary>
internal readonly record struct PropertyEntry(string Key, object? Value)
{
    /// <summary>A count byte, then key and tagged value of each entry.</summary>
    public static void WriteList(NetWriter w, IReadOnlyList<PropertyEntry> entries)
    {
        w.U8((byte)entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            w.Str(entries[i].Key, NetLimits.MaxPropertyKeyBytes);
            w.Value(entries[i].Value);
        }
    }

    public static PropertyEntry[] ReadList(ref NetReader r, int maxCount)
    {
        var entries = new PropertyEntry[ReadCount(ref r, maxCount)];
        for (int i = 0; i < entries.Length; i++) entries[i] = new PropertyEntry(r.Str(NetLimits.MaxPropertyKeyBytes), r.Value());
        return entries;
    }

    /// <summary>
    /// Reads the list into <paramref name="into"/> (at most its length of entries) with keys
    /// looked up in <paramref name="keys"/>; returns how many entries were read.
    /// </summary>
    public static int ReadList(ref NetReader r, Span<PropertyEntry> into, PropertyKeyTable keys)
    {
        int n = ReadCount(ref r, into.Length);
        for (int i = 0; i < n; i++) into[i] = new PropertyEntry(r.Str(NetLimits.MaxPropertyKeyBytes, keys), r.Value());
        return n;
    }

    private static int ReadCount(ref NetReader r, int maxCount)
    {
        int n = r.U8();
        if (n > maxCount) throw new NetProtocolException($"{n} properties, at most {maxCount} allowed");
        return n;
    }
}
