using Quarn.Engine;
using System.Numerics;

namespace Quarn.Net;

/// <summary>
/// The recent states of a remote object and the pose to show now. The copy is shown
/// <see cref="Delay"/> behind the newest state, interpolated between the two states around that
/// time; when states stop coming it runs on by its last velocity for a short while, then stops.
/// A jump much larger than the motion explains (a reset, a teleport) is shown at once.
/// </summary>
internal sealed class SnapshotBuffer
{
    public const double Delay = 0.1;
    public const double MaxExtrapolation = 0.25;
    private const int Capacity = 16;

    private readonly (double Time, Vector3 Pos, Quaternion Rot, Vector3 Vel)[] _items = new (double, Vector3, Quaternion, Vector3)[Capacity];
    private int _count;

    public int Count => _count;
    public void Clear() => _count = 0;

    public void Add(double time, Vector3 pos, Quaternion rot, Vector3 vel)
    {
        if (_count > 0 && time <= _items[_count - 1].Time) return; // late or repeated: the newest wins
        if (_count == Capacity) { Array.Copy(_items, 1, _items, 0, Capacity - 1); _count--; }
        _items[_count++] = (time, pos, rot, vel);
    }

    /// <summary>The pose at <paramref name="now"/> (receiver's clock); false while no state has come.</summary>
    public bool Sample(double now, out Vector3 pos, out Quaternion rot, out Vector3 vel)
    {
        pos = default; rot = Quaternion.Identity; vel = default;
        if (_count == 0) return false;
        var t = now - Delay;
        var first = _items[0];
        if (t <= first.Time)
        {
            (pos, rot, vel) = (first.Pos, first.Rot, first.Vel);
            return true;
        }
        for (int i = _count - 1; i > 0; i--)
        {
            var a = _items[i - 1];
            var b = _items[i];
            if (t < a.Time) continue;
            if (t > b.Time) break;
            var span = b.Time - a.Time;
            var k = (float)(span <= 1e-6 ? 1 : (t - a.Time) / span);
            pos = Hermite(a.Pos, a.Vel * (float)span, b.Pos, b.Vel * (float)span, k);
            rot = Quaternion.Slerp(a.Rot, b.Rot, k);
            // The velocity the owner last had by the shown time, not a blend with the next state:
            // a bump between two states reverses it, and a blend would have the copy meet the
            // other car at almost no speed when the owner's car hit it at full speed.
            vel = a.Vel;
            // Keep only what the next frames can still need.
            if (i > 1) { Array.Copy(_items, i - 1, _items, 0, _count - (i - 1)); _count -= i - 1; }
            return true;
        }
        var last = _items[_count - 1];
        rot = last.Rot;
        Extrapolate(last, t, out pos, out vel);
        return true;
    }

    private static void Extrapolate((double Time, Vector3 Pos, Quaternion Rot, Vector3 Vel) s, double t, out Vector3 pos, out Vector3 vel)
    {
        var ahead = Math.Min(t - s.Time, MaxExtrapolation);
        pos = s.Pos + s.Vel * (float)ahead;
        vel = t - s.Time > MaxExtrapolation ? Vector3.Zero : s.Vel;
    }

    /// <summary>Cubic Hermite between two states with their velocities: no corner at each state.</summary>
    private static Vector3 Hermite(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float k)
    {
        // Velocities that disagree wildly with the motion (a reset between the two states) would
        // make the curve overshoot; fall back to a straight line then.
        var d = p1 - p0;
        if ((m0 + m1).LengthSquared() > 16 * (d.LengthSquared() + 1)) return Vector3.Lerp(p0, p1, k);
        float k2 = k * k, k3 = k2 * k;
        return (2 * k3 - 3 * k2 + 1) * p0 + (k3 - 2 * k2 + k) * m0 + (-2 * k3 + 3 * k2) * p1 + (k3 - k2) * m1;
    }
}
