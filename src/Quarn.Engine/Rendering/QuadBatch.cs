using System.Numerics;

namespace Quarn.Engine.Rendering;

/// <summary>
/// A ring of flat quads in world space, drawn in one colour with per-quad opacity: skid marks,
/// decals. When full, the oldest quad is replaced.
/// </summary>
public sealed class QuadBatch : Component
{
    public struct Quad
    {
        public Vector3 A, B, C, D;
        public float Alpha;
    }

    private Quad[] _quads = new Quad[1024];
    private int _next;

    public Color Color { get; set; } = new(0.08f, 0.08f, 0.08f, 0.8f);
    public int Capacity
    {
        get => _quads.Length;
        set { _quads = new Quad[Math.Max(1, value)]; _next = 0; Count = 0; }
    }

    public int Count { get; private set; }
    public ReadOnlySpan<Quad> Quads => _quads.AsSpan(0, Count);
    public int Version { get; private set; }

    public int Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float alpha)
    {
        int index = _next;
        _quads[index] = new Quad { A = a, B = b, C = c, D = d, Alpha = alpha };
        _next = (_next + 1) % _quads.Length;
        if (Count < _quads.Length) Count++;
        Version++;
        return index;
    }

    public void Clear()
    {
        Count = 0;
        _next = 0;
        Version++;
    }
}
