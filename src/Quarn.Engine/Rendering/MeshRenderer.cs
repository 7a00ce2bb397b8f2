using System.Numerics;

namespace Quarn.Engine.Rendering;

/// <summary>
/// The built-in shapes, all centred on their object: a cube of 1 m, a sphere of 1 m diameter, a
/// cylinder and a capsule of 1 m diameter and 2 m height along y, a flat 10 m × 10 m plane facing
/// up, and a cone of 1 m base diameter and 1 m height pointing up. The object's scale sizes them.
/// </summary>
public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane, Cone, Custom }

/// <summary>A triangle mesh made in code (vertices in object space, three indices per triangle).</summary>
public sealed class Mesh
{
    public Vector3[] Vertices { get; init; } = Array.Empty<Vector3>();
    public Vector3[]? Normals { get; init; }
    public int[] Triangles { get; init; } = Array.Empty<int>();
    /// <summary>Bumped when the contents change, so a backend can re-upload.</summary>
    public int Version { get; set; }
}

public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Light the surface gives off by itself (lamps, coins).</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Drawn without lighting (sky, effects).</summary>
    public bool Unlit { get; set; }
}

/// <summary>Draws a primitive or a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Cube;
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    public bool CastShadows { get; set; } = true;
}
