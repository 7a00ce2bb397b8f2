using System.Numerics;

namespace Quarn.Net;

/// <summary>
/// The motion of objects one player owns, sent again and again as one unreliable datagram:
/// the sender's clock (ms), then up to <see cref="NetLimits.MaxStatesPerMessage"/> object states.
/// The client sends its own (sender ignored); the server relays the states of objects the sender
/// owns, with the true sender. Written and read state by state, so the relay allocates nothing.
/// </summary>
internal static class StateMessage
{
    public const NetOp Op = NetOp.State;
    public const NetDelivery Delivery = NetDelivery.Unreliable;
    /// <summary>Kind, sender, time, count: what precedes the states.</summary>
    public const int HeaderBytes = 1 + 4 + 4 + 1;
    /// <summary>Where the sender's time sits in a whole message.</summary>
    public const int TimeOffset = 1 + 4;

    /// <summary>Starts a message in <paramref name="w"/>; returns where the count goes.</summary>
    public static int Begin(NetWriter w, int sender, int time)
    {
        w.Reset();
        w.U8((byte)Op);
        w.I32(sender);
        w.I32(time);
        int countAt = w.Length;
        w.U8(0);
        return countAt;
    }

    public static void Finish(NetWriter w, int countAt, int count) => w.Patch(countAt, (byte)count);

    /// <summary>Reads what precedes the states (after the kind byte); returns their count.</summary>
    public static int ReadHeader(ref NetReader r, out int sender, out int time)
    {
        sender = r.I32();
        time = r.I32();
        int count = r.U8();
        if (count > NetLimits.MaxStatesPerMessage) throw new NetProtocolException($"{count} states in one message");
        return count;
    }
}

/// <summary>One object's pose and velocity, as a state message carries it.</summary>
internal readonly record struct ObjectState(int ViewId, Vector3 Position, Quaternion Rotation, Vector3 Velocity)
{
    public const int Bytes = 4 + 12 + 16 + 12;

    public void Write(NetWriter w)
    {
        w.I32(ViewId);
        w.Vec3(Position);
        w.Quat(Rotation);
        w.Vec3(Velocity);
    }

    /// <summary>A state with finite numbers (NaN or infinity is malformed); whether it is plausible is <see cref="IsPlausible()"/>.</summary>
    public static ObjectState Read(ref NetReader r) => new(r.I32(), r.FiniteVec3(), r.FiniteQuat(), r.FiniteVec3());

    public bool IsPlausible() => IsPlausible(Position, Rotation, Velocity);

    /// <summary>
    /// A pose a car could have: inside the world's bounds, moving no faster than anything in the
    /// game can, with a rotation near unit length. Anything else would fling the receivers' copies.
    /// </summary>
    public static bool IsPlausible(Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        const float c = NetLimits.MaxCoordinate, v = NetLimits.MaxSpeed;
        var q = rotation.LengthSquared();
        return Math.Abs(position.X) <= c && Math.Abs(position.Y) <= c && Math.Abs(position.Z) <= c
               && velocity.LengthSquared() <= v * v && q is >= 0.25f and <= 4f;
    }
}
