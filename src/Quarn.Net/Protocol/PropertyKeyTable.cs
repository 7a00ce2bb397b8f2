using System.Text;

namespace Quarn.Net;

/// <summary>
/// Property keys as read off the wire, each turned into a string once: the same few keys (the
/// score above all) come back in every write. The table holds at most <see cref="Capacity"/>
/// keys, so a peer sending ever new keys cannot grow it; keys past that are decoded each time.
/// </summary>
internal sealed class PropertyKeyTable
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly byte[][] _bytes;
    private readonly string[] _keys;

    public PropertyKeyTable(int capacity = 64)
    {
        _bytes = new byte[capacity][];
        _keys = new string[capacity];
    }

    public int Capacity => _keys.Length;
    public int Count { get; private set; }

    /// <summary>The key spelled by <paramref name="utf8"/>; invalid UTF-8 is malformed.</summary>
    public string Get(ReadOnlySpan<byte> utf8)
    {
        for (int i = 0; i < Count; i++)
            if (utf8.SequenceEqual(_bytes[i])) return _keys[i];
        string key;
        try { key = StrictUtf8.GetString(utf8); }
        catch (DecoderFallbackException) { throw new NetProtocolException("String is not UTF-8."); }
        if (Count < Capacity)
        {
            _bytes[Count] = utf8.ToArray();
            _keys[Count++] = key;
        }
        return key;
    }
}
