using System.Numerics;
using Quarn.Engine.Rendering;

namespace Quarn.Game.Content.Course;

/// <summary>
/// Meshes of the arena's props that the primitives do not give: solid ramps (closed on every
/// side, down to the ground, so no car can get under one) and an upright coin. Built once; the
/// same arrays serve drawing and collision.
/// </summary>
public static class CourseMeshes
{
    /// <summary>Height of the hump's flat top.</summary>
    public const float HumpHeight = 2.2f;
    private const float HumpHalfTop = 3f, HumpHalfLength = 12f;

    /// <summary>A drive-over hump: 9 m up, a 6 m flat top, 9 m down, 8 m wide.</summary>
    public static readonly Mesh Hump = Prism(new Vector2[]
    {
        new(-HumpHalfLength, 0f), new(-HumpHalfTop, HumpHeight), new(HumpHalfTop, HumpHeight), new(HumpHalfLength, 0f),
    }, 8f);

    /// <summary>The height of the hump's surface at a distance along it from its middle.</summary>
    public static float HumpHeightAt(float along)
    {
        float d = MathF.Abs(along);
        return d <= HumpHalfTop ? HumpHeight : MathF.Max(0f, HumpHeight * (HumpHalfLength - d) / (HumpHalfLength - HumpHalfTop));
    }

    /// <summary>A jump: a slope up to a 1.8 m lip with a closed, upright back, 7 m wide.</summary>
    public static readonly Mesh Kicker = Prism(new Vector2[] { new(-5f, 0f), new(3f, 1.8f), new(3f, 0f) }, 7f);

    /// <summary>A coin standing on its edge, facing forward: 1.3 m across, 0.18 m thick, centred.</summary>
    public static readonly Mesh Coin = Turned(PrimitiveMeshes.Get(PrimitiveShape.Cylinder, coarse: false),
        Matrix4x4.CreateScale(1.3f, 0.09f, 1.3f) * Matrix4x4.CreateRotationX(MathF.PI / 2f));

    /// <summary>
    /// A solid of constant cross-section: <paramref name="profile"/> is a convex outline in the
    /// (z, y) plane, in order around it, with its bottom edge on y = 0, extruded over
    /// <paramref name="width"/> along x. Every face is its own triangles with its own normal,
    /// wound counter-clockwise seen from outside (the side a collision mesh pushes from).
    /// </summary>
    public static Mesh Prism(Vector2[] profile, float width)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        float hx = width * 0.5f;
        var centre = Vector3.Zero;
        foreach (var p in profile) centre += new Vector3(0, p.Y, p.X);
        centre /= profile.Length;

        void Face(params Vector3[] corners)
        {
            // Order the corners so the face looks outwards, then fan it into triangles.
            var normal = Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]));
            var mid = Vector3.Zero;
            foreach (var c in corners) mid += c;
            mid /= corners.Length;
            if (Vector3.Dot(normal, mid - centre) < 0) { Array.Reverse(corners); normal = -normal; }
            int start = v.Count;
            foreach (var c in corners) { v.Add(c); n.Add(normal); }
            for (int i = 1; i + 1 < corners.Length; i++) { t.Add(start); t.Add(start + i); t.Add(start + i + 1); }
        }

        for (int i = 0; i < profile.Length; i++)
        {
            var a = profile[i];
            var b = profile[(i + 1) % profile.Length];
            Face(new Vector3(-hx, a.Y, a.X), new Vector3(hx, a.Y, a.X), new Vector3(hx, b.Y, b.X), new Vector3(-hx, b.Y, b.X));
        }
        var left = new Vector3[profile.Length];
        var right = new Vector3[profile.Length];
        for (int i = 0; i < profile.Length; i++)
        {
            left[i] = new Vector3(-hx, profile[i].Y, profile[i].X);
            right[i] = new Vector3(hx, profile[i].Y, profile[i].X);
        }
        Face(left);
        Face(right);
        return new Mesh { Vertices = v.ToArray(), Normals = n.ToArray(), Triangles = t.ToArray() };
    }

    private static Mesh Turned(Mesh source, Matrix4x4 m)
    {
        var v = new Vector3[source.Vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Transform(source.Vertices[i], m);
        Vector3[]? normals = null;
        if (source.Normals is { } sn)
        {
            normals = new Vector3[sn.Length];
            for (int i = 0; i < sn.Length; i++) normals[i] = Vector3.Normalize(Vector3.TransformNormal(sn[i], m));
        }
        return new Mesh { Vertices = v, Normals = normals, Triangles = source.Triangles };
    }
}
