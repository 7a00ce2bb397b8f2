/*
 * Makes the boxes, and the one cylinder, that CarCatalogue assembles into cars. Most helpers go
 * through Box, which takes the centre of a part and its full size, so anything that stands on a
 * surface is lifted by half its height. The helpers that return several parts are iterators:
 * nothing is built until the caller enumerates them, and a second enumeration builds new parts.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Vehicles;

namespace Quarn.Game.Content.Cars;

/// <summary>Small builders for the pieces the cars are drawn from, in the car's own coordinates.</summary>
internal static class CarLook
{
    /// <summary>
    /// Shared by the cars, so a change here recolours the windows of all of them.
    /// </summary>
    public static readonly Color Glass = new(0.14f, 0.19f, 0.25f);
    public static readonly Color Chrome = new(0.75f, 0.76f, 0.78f);
    public static readonly Color Black = new(0.07f, 0.07f, 0.08f);
    public static readonly Color Rubber = new(0.1f, 0.1f, 0.1f);

    /// <summary>
    /// Components must lie in 0 to 255; in C#'s default unchecked context the cast wraps, so 256
    /// would become 0.
    /// </summary>
    public static Color Rgb(int r, int g, int b) => Color.FromBytes((byte)r, (byte)g, (byte)b);

    /// <summary>
    /// Parts are not solid unless the caller asks for it; glass and trim are left at the default.
    /// </summary>
    public static CarPart Box(string name, Vector3 at, Vector3 size, Color color, bool solid = false) =>
        new(name, PrimitiveShape.Cube, at, size, color) { Solid = solid };

    /// <summary>A passenger cabin on top of the body, with its windscreen, rear window and side windows.</summary>
    public static IEnumerable<CarPart> Cabin(float bodyTop, Vector3 size, float z, Color color)
    {
        // Half the height lifts the cabin onto the body: for the Sedan 0.83 + 0.25 = 1.08.
        float y = bodyTop + size.Y * 0.5f;
        yield return Box("Cabin", new Vector3(0, y, z), size, color, solid: true);
        float glassH = size.Y * 0.62f;
        // The pane is centred 0.01 outside the cabin's wall and is 0.03 thick, so its outer face
        // stands clear of the wall and the two surfaces do not flicker against each other.
        yield return Box("Windscreen", new Vector3(0, y + size.Y * 0.05f, z + size.Z * 0.5f + 0.01f), new Vector3(size.X * 0.86f, glassH, 0.03f), Glass);
        yield return Box("RearWindow", new Vector3(0, y + size.Y * 0.05f, z - size.Z * 0.5f - 0.01f), new Vector3(size.X * 0.8f, glassH * 0.9f, 0.03f), Glass);
        // Runs for -1 (left) and 1 (right) only.
        for (int side = -1; side <= 1; side += 2)
            yield return Box(side < 0 ? "WindowL" : "WindowR", new Vector3(side * (size.X * 0.5f + 0.01f), y + size.Y * 0.05f, z),
                new Vector3(0.03f, glassH, size.Z * 0.78f), Glass);
    }

    /// <summary>A rear wing on two posts.</summary>
    public static IEnumerable<CarPart> Wing(float bodyTop, float z, float width, float height, Color color)
    {
        // Height is measured from bodyTop to the middle of the blade, and the posts span exactly
        // that distance.
        yield return Box("Wing", new Vector3(0, bodyTop + height, z), new Vector3(width, 0.05f, 0.38f), color);
        for (int side = -1; side <= 1; side += 2)
            yield return Box(side < 0 ? "WingPostL" : "WingPostR", new Vector3(side * width * 0.35f, bodyTop + height * 0.5f, z), new Vector3(0.06f, height, 0.12f), Black);
    }

    /// <summary>A stripe along the middle of the car, from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
    public static CarPart Stripe(float y, float z0, float z1, float width, Color color) =>
        Box("Stripe", new Vector3(0, y + 0.006f, (z0 + z1) * 0.5f), new Vector3(width, 0.012f, z1 - z0), color);

    /// <summary>
    /// Here y is the bumper's own centre height, not the body's top: 0.36 gives a bumper from 0.28
    /// to 0.44.
    /// </summary>
    public static CarPart Bumper(string name, float y, float z, float width, Color color) =>
        Box(name, new Vector3(0, y, z), new Vector3(width, 0.16f, 0.14f), color);

    /// <summary>A frame of bars over the seats (the buggy's roll cage).</summary>
    public static IEnumerable<CarPart> RollCage(float bodyTop, float width, float length, float height, float z, Color color)
    {
        // Bar thickness, also added to the lengths of the top bars so that they reach the outer
        // faces of the corner posts.
        float t = 0.07f;
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                yield return Box($"CagePost{sx}{sz}", new Vector3(sx * width * 0.5f, bodyTop + height * 0.5f, z + sz * length * 0.5f), new Vector3(t, height, t), color);
        for (int sz = -1; sz <= 1; sz += 2)
            yield return Box($"CageCross{sz}", new Vector3(0, bodyTop + height, z + sz * length * 0.5f), new Vector3(width + t, t, t), color);
        for (int sx = -1; sx <= 1; sx += 2)
            yield return Box($"CageRail{sx}", new Vector3(sx * width * 0.5f, bodyTop + height, z), new Vector3(t, t, length + t), color);
    }

    /// <summary>A row of windows along both sides of a tall body (bus, motorhome).</summary>
    public static IEnumerable<CarPart> WindowRow(float y, float height, float halfWidth, float z0, float z1, int count)
    {
        // With a count of 0 the loop does not run, so the division's result goes unused.
        float pitch = (z1 - z0) / count;
        for (int i = 0; i < count; i++)
        {
            // The half step centres each window in its slot: the bus has a pitch of 1.0 from -3.6,
            // so its first window is at -3.1.
            float z = z0 + pitch * (i + 0.5f);
            for (int side = -1; side <= 1; side += 2)
                yield return Box($"Window{i}{(side < 0 ? "L" : "R")}", new Vector3(side * (halfWidth + 0.01f), y, z), new Vector3(0.03f, height, pitch * 0.8f), Glass);
        }
    }

    /// <summary>A spare wheel hung on the tailgate.</summary>
    public static CarPart SpareWheel(float y, float z, float radius) =>
        new("SpareWheel", PrimitiveShape.Cylinder, new Vector3(0, y, z), new Vector3(radius * 2, 0.12f, radius * 2), Rubber)
        {
            Rotation = MathUtil.Euler(90, 0, 0),
        };

    /// <summary>A row of lamps on the roof.</summary>
    public static IEnumerable<CarPart> RoofLamps(float y, float z, float width, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Centres the row on x = 0: four lamps over 1.4 have a spacing of 0.35 and stand at
            // -0.525, -0.175, 0.175 and 0.525.
            float x = (i - (count - 1) * 0.5f) * (width / count);
            yield return new CarPart($"RoofLamp{i}", PrimitiveShape.Cube, new Vector3(x, y, z), new Vector3(0.16f, 0.12f, 0.08f), new Color(1f, 0.9f, 0.55f)) { Glows = true };
        }
    }
}
