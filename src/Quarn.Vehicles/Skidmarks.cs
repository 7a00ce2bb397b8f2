using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;

namespace Quarn.Vehicles;

/// <summary>
/// The scene's skid-mark renderer: dark strips on the ground behind sliding tyres, kept in one
/// ring of quads, so the oldest marks give way to new ones and nothing is allocated while driving.
/// </summary>
public sealed class Skidmarks : Component
{
    /// <summary>A strip in progress: where the last segment of one tyre ended.</summary>
    public struct Trail
    {
        internal bool Active;
        internal Vector3 Point;
        internal Vector3 Left;
        internal Vector3 Right;

        public void Break() => Active = false;
    }

    /// <summary>Length of one segment in metres.</summary>
    public float SegmentLength { get; set; } = 0.35f;
    /// <summary>Height above the ground, so marks never flicker with the surface under them.</summary>
    public float Lift { get; set; } = 0.02f;
    public int MaxSegments
    {
        get => _maxSegments;
        set
        {
            _maxSegments = Math.Max(1, value);
            if (_batch is not null) _batch.Capacity = _maxSegments;
        }
    }

    private int _maxSegments = 2048;

    private QuadBatch? _batch;

    public QuadBatch Batch => _batch ??= CreateBatch();

    /// <summary>Segments drawn so far (the ring keeps the latest <see cref="MaxSegments"/>).</summary>
    public int SegmentsAdded { get; private set; }

    protected override void Awake() => _batch ??= CreateBatch();

    private QuadBatch CreateBatch()
    {
        var batch = GetComponent<QuadBatch>() ?? GameObject.AddComponent<QuadBatch>();
        batch.Capacity = MaxSegments;
        return batch;
    }

    /// <summary>
    /// Extends a tyre's strip to <paramref name="point"/>. A new strip starts where the last one
    /// broke off; a jump (a reset, a landing far away) starts a new one too.
    /// </summary>
    public void AddSegment(ref Trail trail, Vector3 point, Vector3 normal, Vector3 along, float width, float intensity)
    {
        var p = point + normal * Lift;
        var across = Vector3.Cross(normal, along);
        if (across.LengthSquared() < 1e-8f) return;
        across = Vector3.Normalize(across) * (width * 0.5f);
        var left = p - across;
        var right = p + across;
        if (!trail.Active || Vector3.DistanceSquared(trail.Point, p) > 4f)
        {
            trail = new Trail { Active = true, Point = p, Left = left, Right = right };
            return;
        }
        if (Vector3.DistanceSquared(trail.Point, p) < SegmentLength * SegmentLength) return;
        Batch.Add(trail.Left, trail.Right, right, left, Math.Clamp(intensity, 0f, 1f));
        SegmentsAdded++;
        trail.Point = p;
        trail.Left = left;
        trail.Right = right;
    }
}
