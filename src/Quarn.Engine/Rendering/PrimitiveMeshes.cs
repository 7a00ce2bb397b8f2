using System.Numerics;

namespace Quarn.Engine.Rendering;

/// <summary>
/// The unit meshes of the primitive shapes, in object space, with normals (see
/// <see cref="PrimitiveShape"/> for their sizes). Faces are split where the surface has an edge,
/// so lighting shades the edges crisply. Built once per shape and detail and shared.
/// </summary>
public static class PrimitiveMeshes
{
    private static readonly Dictionary<(PrimitiveShape, int, bool), Mesh> Cache = new();
    private static readonly object Gate = new();

    /// <summary>
    /// The mesh of <paramref name="shape"/>. <paramref name="subdivisions"/> splits flat faces
    /// (cube sides, the plane) into a grid, which large objects need for per-vertex lighting and fog.
    /// <paramref name="coarse"/> gives round shapes fewer segments, for small objects (wheels, lamps).
    /// </summary>
    public static Mesh Get(PrimitiveShape shape, int subdivisions = 1, bool coarse = false)
    {
        subdivisions = Math.Clamp(subdivisions, 1, 32);
        lock (Gate)
        {
            if (Cache.TryGetValue((shape, subdivisions, coarse), out var m)) return m;
            int round = coarse ? 10 : 18;
            m = shape switch
            {
                PrimitiveShape.Cube => Box(subdivisions),
                PrimitiveShape.Sphere => coarse ? Sphere(10, 7) : Sphere(16, 12),
                PrimitiveShape.Cylinder => Cylinder(round, 0.5f, 0.5f, 2f),
                PrimitiveShape.Cone => Cylinder(round, 0.5f, 0f, 1f),
                PrimitiveShape.Capsule => coarse ? Capsule(10, 3) : Capsule(16, 6),
                PrimitiveShape.Plane => Plane(Math.Max(subdivisions, 10)),
                _ => Box(1),
            };
            Cache[(shape, subdivisions, coarse)] = m;
            return m;
        }
    }

    /// <summary>
    /// A unit cube whose faces are split along each axis on its own: <paramref name="divX"/>,
    /// <paramref name="divY"/> and <paramref name="divZ"/> parts across x, y and z. A long thin box
    /// (a lane marking, a wall) needs parts only along its length to be lit and fogged evenly.
    /// </summary>
    public static Mesh Box(int divX, int divY, int divZ)
    {
        divX = Math.Clamp(divX, 1, 32);
        divY = Math.Clamp(divY, 1, 32);
        divZ = Math.Clamp(divZ, 1, 32);
        if (divX == divY && divY == divZ) return Get(PrimitiveShape.Cube, divX);
        int packed = divX | divY << 8 | divZ << 16;
        lock (Gate)
        {
            if (Cache.TryGetValue((PrimitiveShape.Cube, packed, false), out var m)) return m;
            m = BuildBox(divX, divY, divZ);
            Cache[(PrimitiveShape.Cube, packed, false)] = m;
            return m;
        }
    }

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<int> T = new();

        public int Add(Vector3 v, Vector3 n)
        {
            V.Add(v);
            N.Add(n);
            return V.Count - 1;
        }

        public void Tri(int a, int b, int c) { T.Add(a); T.Add(b); T.Add(c); }

        public Mesh Build() => new() { Vertices = V.ToArray(), Normals = N.ToArray(), Triangles = T.ToArray() };
    }

    private static Mesh Box(int div) => BuildBox(div, div, div);

    private static Mesh BuildBox(int dx, int dy, int dz)
    {
        var b = new Builder();
        Face(b, new Vector3(0, 0, 0.5f), Vector3.UnitX, Vector3.UnitY, dx, dy);   // front (+z)
        Face(b, new Vector3(0, 0, -0.5f), -Vector3.UnitX, Vector3.UnitY, dx, dy); // back
        Face(b, new Vector3(0.5f, 0, 0), -Vector3.UnitZ, Vector3.UnitY, dz, dy);  // right
        Face(b, new Vector3(-0.5f, 0, 0), Vector3.UnitZ, Vector3.UnitY, dz, dy);  // left
        Face(b, new Vector3(0, 0.5f, 0), Vector3.UnitX, -Vector3.UnitZ, dx, dz);  // top
        Face(b, new Vector3(0, -0.5f, 0), Vector3.UnitX, Vector3.UnitZ, dx, dz);  // bottom
        return b.Build();
    }

    /// <summary>A square face of side <paramref name="size"/> centred on <paramref name="center"/>, spanned by u and v, split divU × divV.</summary>
    private static void Face(Builder b, Vector3 center, Vector3 u, Vector3 v, int divU, int divV, float size = 1f)
    {
        var n = Vector3.Normalize(center.LengthSquared() > 0 ? center : Vector3.Cross(u, v));
        int start = b.V.Count;
        for (int j = 0; j <= divV; j++)
            for (int i = 0; i <= divU; i++)
            {
                float s = (i / (float)divU - 0.5f) * size, t = (j / (float)divV - 0.5f) * size;
                b.Add(center + u * s + v * t, n);
            }
        int row = divU + 1;
        for (int j = 0; j < divV; j++)
            for (int i = 0; i < divU; i++)
            {
                int a = start + j * row + i;
                b.Tri(a, a + 1, a + row + 1);
                b.Tri(a, a + row + 1, a + row);
            }
    }

    /// <summary>The ground plane: 10 × 10 m on x and z, facing up, split div × div.</summary>
    private static Mesh Plane(int div)
    {
        var b = new Builder();
        // Spanned by z then x, so that u × v (and the front of every triangle) is +y.
        Face(b, Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, div, div, size: 10f);
        return b.Build();
    }

    private static Mesh Sphere(int segments, int rings)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * 0.5f, n);
            }
        }
        StitchRings(b, rings, segments);
        return b.Build();
    }

    /// <summary>Joins rings of (segments + 1) vertices each, laid out one after the other, into a band of triangles.</summary>
    private static void StitchRings(Builder b, int rings, int segments)
    {
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s;
                b.Tri(a, a + row, a + 1);
                b.Tri(a + 1, a + row, a + row + 1);
            }
    }

    /// <summary>A cylinder (or cone, with a top radius of 0) along y, centred on the origin, with caps.</summary>
    private static Mesh Cylinder(int segments, float bottomRadius, float topRadius, float height)
    {
        var b = new Builder();
        float y0 = -height / 2, y1 = height / 2;
        float slope = (bottomRadius - topRadius) / height;
        for (int s = 0; s <= segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            float c = MathF.Cos(a), si = MathF.Sin(a);
            var n = Vector3.Normalize(new Vector3(c, slope, si));
            b.Add(new Vector3(c * bottomRadius, y0, si * bottomRadius), n);
            b.Add(new Vector3(c * topRadius, y1, si * topRadius), n);
        }
        for (int s = 0; s < segments; s++)
        {
            int i = s * 2;
            b.Tri(i, i + 1, i + 2);
            b.Tri(i + 2, i + 1, i + 3);
        }
        Cap(b, y0, bottomRadius, -Vector3.UnitY, segments);
        if (topRadius > 0) Cap(b, y1, topRadius, Vector3.UnitY, segments);
        return b.Build();
    }

    private static void Cap(Builder b, float y, float radius, Vector3 n, int segments)
    {
        int center = b.Add(new Vector3(0, y, 0), n);
        int first = b.V.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            b.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n);
        }
        for (int s = 0; s < segments; s++) b.Tri(center, first + s, first + s + 1);
    }

    /// <summary>A capsule along y: diameter 1, height 2 (a 1 m cylinder between two half-spheres).</summary>
    private static Mesh Capsule(int segments, int halfRings)
    {
        var b = new Builder();
        const float radius = 0.5f, half = 0.5f;
        int rings = halfRings * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            // Rings 0..halfRings are the top half-sphere, the rest the bottom one, shifted apart.
            bool top = r <= halfRings;
            float phi = top ? MathF.PI / 2 * r / halfRings : MathF.PI / 2 + MathF.PI / 2 * (r - halfRings - 1) / halfRings;
            float shift = top ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * radius + new Vector3(0, shift, 0), n);
            }
        }
        StitchRings(b, rings, segments);
        return b.Build();
    }
}
