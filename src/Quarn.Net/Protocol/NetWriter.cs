using Quarn.Engine;
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Quarn.Net;

/// <summary>Builds one message in a reusable buffer (little-endian, strings as u16 length + UTF-8).</summary>
internal sealed class NetWriter
{
    private byte[] _buffer;

    public NetWriter(int capacity = 256) => _buffer = new byte[capacity];

    public int Length { get; private set; }
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);
    public byte[] ToArray() => Span.ToArray();

    public NetWriter Reset() { Length = 0; return this; }
    public void Truncate(int length) => Length = Math.Min(Length, length);

    private Span<byte> Take(int n)
    {
        if (Length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + n));
        var s = _buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void U8(byte v) => Take(1)[0] = v;
    public void Bool(bool v) => U8(v ? (byte)1 : (byte)0);
    public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
    public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void I64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
    public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
    public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void F64(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);
    public void Vec3(Vector3 v) { F32(v.X); F32(v.Y); F32(v.Z); }
    public void Quat(Quaternion q) { F32(q.X); F32(q.Y); F32(q.Z); F32(q.W); }
    public void Bytes(ReadOnlySpan<byte> raw) => raw.CopyTo(Take(raw.Length));
    /// <summary>Overwrites a byte written earlier (a count known only at the end).</summary>
    public void Patch(int position, byte v) => _buffer[position] = v;
    public void PatchI32(int position, int v) => BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(position, 4), v);

    /// <summary>Writes a string, cut (at a whole character) to at most <paramref name="maxBytes"/> UTF-8 bytes.</summary>
    public void Str(string? s, int maxBytes)
    {
        s = NetText.Clip(s ?? "", maxBytes);
        var n = Encoding.UTF8.GetByteCount(s);
        U16((ushort)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }

    /// <summary>
    /// A tagged value: null, int, float, bool, string, Vector3, Quaternion, long, double. NaN and
    /// infinity are refused (an <see cref="ArgumentException"/>, as for a type that cannot be
    /// sent): the server would drop a client that sent them.
    /// </summary>
    public void Value(object? v)
    {
        if (!IsFinite(v)) throw new ArgumentException($"A {v!.GetType().Name} that is not finite cannot be sent over the network.");
        switch (v)
        {
            case null: U8((byte)ValueTag.Null); break;
            case int i: U8((byte)ValueTag.Int); I32(i); break;
            case float f: U8((byte)ValueTag.Float); F32(f); break;
            case bool b: U8((byte)ValueTag.Bool); Bool(b); break;
            case string s: U8((byte)ValueTag.String); Str(s, NetLimits.MaxStringValueBytes); break;
            case Vector3 p: U8((byte)ValueTag.Vector3); Vec3(p); break;
            case Quaternion q: U8((byte)ValueTag.Quaternion); Quat(q); break;
            case long l: U8((byte)ValueTag.Long); I64(l); break;
            case double d: U8((byte)ValueTag.Double); F64(d); break;
            case byte by: U8((byte)ValueTag.Int); I32(by); break;
            case short sh: U8((byte)ValueTag.Int); I32(sh); break;
            default: throw new ArgumentException($"A {v.GetType().Name} cannot be sent over the network.");
        }
    }

    private static bool IsFinite(object? v) => v switch
    {
        float f => float.IsFinite(f),
        double d => double.IsFinite(d),
        Vector3 p => MathUtil.IsFinite(p),
        Quaternion q => MathUtil.IsFinite(q),
        _ => true,
    };

    /// <summary>A count byte, then that many tagged values (the arguments of a call, an object's data).</summary>
    public void Values(IReadOnlyList<object?> values)
    {
        U8((byte)values.Count);
        for (int i = 0; i < values.Count; i++) Value(values[i]);
    }
}

internal enum ValueTag : byte { Null = 0, Int = 1, Float = 2, Bool = 3, String = 4, Vector3 = 5, Quaternion = 6, Long = 7, Double = 8 }

internal static class NetText
{
    /// <summary>The longest prefix of <paramref name="s"/> that fits in <paramref name="maxBytes"/> UTF-8 bytes, never splitting a character.</summary>
    public static string Clip(string s, int maxBytes)
    {
        if (s.Length * 3 <= maxBytes || Encoding.UTF8.GetByteCount(s) <= maxBytes) return s;
        int bytes = 0, i = 0;
        while (i < s.Length)
        {
            int len = char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? 2 : 1;
            int b = Encoding.UTF8.GetByteCount(s.AsSpan(i, len));
            if (bytes + b > maxBytes) break;
            bytes += b;
            i += len;
        }
        return s[..i];
    }
}
