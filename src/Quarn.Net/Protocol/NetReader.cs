using Quarn.Engine;
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Quarn.Net;

/// <summary>
/// Reads one message with a bounds check on every field: a short buffer, an over-long string, a
/// bad tag or invalid UTF-8 throws <see cref="NetProtocolException"/>, never reads past the end.
/// </summary>
internal ref struct NetReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public NetReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

    public int Position => _pos;
    public bool AtEnd => _pos == _data.Length;
    public ReadOnlySpan<byte> Slice(int from, int to) => _data[from..to];

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || _pos + n > _data.Length) throw new NetProtocolException("Message ends early.");
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte U8() => Take(1)[0];
    public bool Bool()
    {
        var b = U8();
        if (b > 1) throw new NetProtocolException("Bad boolean.");
        return b == 1;
    }
    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    public Vector3 Vec3() => new(F32(), F32(), F32());
    public Quaternion Quat() => new(F32(), F32(), F32(), F32());

    /// <summary>A finite vector (NaN or infinity would poison every receiver's physics).</summary>
    public Vector3 FiniteVec3()
    {
        var v = Vec3();
        if (!MathUtil.IsFinite(v)) throw new NetProtocolException("Non-finite vector.");
        return v;
    }

    public Quaternion FiniteQuat()
    {
        var q = Quat();
        if (!MathUtil.IsFinite(q)) throw new NetProtocolException("Non-finite rotation.");
        return q;
    }

    /// <summary>A string field's bytes, its length checked against <paramref name="maxBytes"/>.</summary>
    private ReadOnlySpan<byte> StrBytes(int maxBytes)
    {
        int n = U16();
        if (n > maxBytes) throw new NetProtocolException($"String of {n} bytes, at most {maxBytes} allowed.");
        return Take(n);
    }

    public string Str(int maxBytes)
    {
        var raw = StrBytes(maxBytes);
        try { return StrictUtf8.GetString(raw); }
        catch (DecoderFallbackException) { throw new NetProtocolException("String is not UTF-8."); }
    }

    /// <summary>A string field looked up in <paramref name="known"/>: a key seen before is not made again.</summary>
    public string Str(int maxBytes, PropertyKeyTable known) => known.Get(StrBytes(maxBytes));

    /// <summary>Checks a string field and steps over it without allocating.</summary>
    public void SkipStr(int maxBytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(StrBytes(maxBytes)) is false) throw new NetProtocolException("String is not UTF-8.");
    }

    public float FiniteF32()
    {
        var f = F32();
        if (!float.IsFinite(f)) throw new NetProtocolException("Non-finite number.");
        return f;
    }

    public double FiniteF64()
    {
        var d = F64();
        if (!double.IsFinite(d)) throw new NetProtocolException("Non-finite number.");
        return d;
    }

    /// <summary>A tagged value; NaN and infinity are malformed here as in poses (they would poison whatever reads them).</summary>
    public object? Value()
    {
        var tag = (ValueTag)U8();
        return tag switch
        {
            ValueTag.Null => null,
            ValueTag.Int => BoxedInt(I32()),
            ValueTag.Float => FiniteF32(),
            ValueTag.Bool => Bool() ? BoxedTrue : BoxedFalse,
            ValueTag.String => Str(NetLimits.MaxStringValueBytes),
            ValueTag.Vector3 => FiniteVec3(),
            ValueTag.Quaternion => FiniteQuat(),
            ValueTag.Long => I64(),
            ValueTag.Double => FiniteF64(),
            _ => throw new NetProtocolException($"Unknown value tag {(byte)tag}."),
        };
    }

    // Scores, counts and flags arrive all the time; their boxes are shared rather than made per
    // message (a boxed value is never changed in place, so sharing one is safe).
    private static readonly object BoxedTrue = true, BoxedFalse = false;
    private const int SmallIntMin = -256, SmallIntMax = 4095;
    private static readonly object?[] SmallInts = new object?[SmallIntMax - SmallIntMin + 1];

    private static object BoxedInt(int v)
    {
        if (v < SmallIntMin || v > SmallIntMax) return v;
        ref var slot = ref SmallInts[v - SmallIntMin];
        return slot ??= v;
    }

    /// <summary>
    /// A count byte, then that many tagged values (the arguments of a call or an instantiation);
    /// a count above <paramref name="maxCount"/> is malformed.
    /// </summary>
    public object?[] Values(int maxCount)
    {
        int n = U8();
        if (n > maxCount) throw new NetProtocolException($"{n} values, at most {maxCount} allowed");
        if (n == 0) return Array.Empty<object?>();
        var values = new object?[n];
        for (int i = 0; i < n; i++) values[i] = Value();
        return values;
    }

    /// <summary>Checks a counted list of tagged values as <see cref="Values"/> does, and steps over it without allocating.</summary>
    public void SkipValues(int maxCount)
    {
        int n = U8();
        if (n > maxCount) throw new NetProtocolException($"{n} values, at most {maxCount} allowed");
        for (int i = 0; i < n; i++) SkipValue();
    }

    private void SkipValue()
    {
        var tag = (ValueTag)U8();
        switch (tag)
        {
            case ValueTag.Null: break;
            case ValueTag.Int: Take(4); break;
            case ValueTag.Float: FiniteF32(); break;
            case ValueTag.Bool: Bool(); break;
            case ValueTag.String: SkipStr(NetLimits.MaxStringValueBytes); break;
            case ValueTag.Vector3: FiniteVec3(); break;
            case ValueTag.Quaternion: FiniteQuat(); break;
            case ValueTag.Long: Take(8); break;
            case ValueTag.Double: FiniteF64(); break;
            default: throw new NetProtocolException($"Unknown value tag {(byte)tag}.");
        }
    }

    /// <summary>Fails unless the whole message was read: trailing bytes mean a malformed message.</summary>
    public void End()
    {
        if (!AtEnd) throw new NetProtocolException("Trailing bytes after the message.");
    }
}
