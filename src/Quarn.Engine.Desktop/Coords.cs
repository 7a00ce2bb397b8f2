using System.Numerics;
using Quarn.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Quarn.Engine.Desktop;

/// <summary>
/// The one place where the engine's frames meet the drawing library's. The engine's world is
/// left-handed (x right, y up, z forward); the drawing library's is right-handed, so z is negated
/// here. Screen positions in the engine have their origin at the bottom-left with y up; the
/// library's at the top-left with y down.
/// </summary>
internal static class Coords
{
    public static Vector3 ToRl(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>The library's y of the top edge of an engine rectangle on a screen <paramref name="screenHeight"/> tall.</summary>
    public static float TopY(float engineY, float height, float screenHeight) => screenHeight - engineY - height;

    public static Vector2 PointerToEngine(Vector2 rl, float screenHeight) => new(rl.X, screenHeight - rl.Y);

    public static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
