/*
 * Checks which camera an app draws with and that the generated cube and plane meshes are closed
 * towards their viewers. The camera test changes depth, enabled and active state and asks
 * Camera.Main again each time; the mesh tests take geometry from PrimitiveMeshes.Get and recompute
 * facing, size and area from its index triples.
 */
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests;

public class RenderingTests
{
    [Fact]
    public void The_main_camera_is_the_enabled_active_one_with_the_highest_depth_of_its_own_app()
    {
        using var t = new TestApp();
        var low = new GameObject("low").AddComponent<Camera>();
        var high = new GameObject("high").AddComponent<Camera>();
        high.Depth = 5;
        high.Enabled = false;
        var hiddenGo = new GameObject("hidden");
        hiddenGo.AddComponent<Camera>().Depth = 9;
        hiddenGo.SetActive(false);
        // Low wins with the smallest depth because the other two are ruled out, one by its own
        // switch and one by its inactive object.
        Assert.Same(low, Camera.Main(t.App));

        high.Enabled = true;
        Assert.Same(high, Camera.Main(t.App));

        var other = new App();
        // A camera belongs to the app it was created under, so a new app has none, and making it
        // must not change the first one's answer.
        Assert.Null(Camera.Main(other));
        Assert.Same(high, Camera.Main(t.App));
    }

    // Every triangle is wound so that its front (counter-clockwise seen from outside) faces the way
    // its normals do; a face wound the other way is culled and leaves a hole in the world.
    [Theory]
    [InlineData(PrimitiveShape.Cube, 1)]
    [InlineData(PrimitiveShape.Cube, 4)]
    [InlineData(PrimitiveShape.Plane, 1)]
    [InlineData(PrimitiveShape.Plane, 12)]
    [InlineData(PrimitiveShape.Plane, 32)]
    public void Flat_faces_are_wound_towards_their_normals(PrimitiveShape shape, int subdivisions)
    {
        var m = PrimitiveMeshes.Get(shape, subdivisions);
        Assert.NotNull(m.Normals);
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            int a = m.Triangles[i], b = m.Triangles[i + 1], c = m.Triangles[i + 2];
            var facing = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // Testing the first corner's normal is enough on a flat face. Zero fails as well, so a
            // triangle without area is caught.
            Assert.True(Vector3.Dot(facing, m.Normals![a]) > 0, $"triangle {i / 3} faces away from its normal");
        }
    }

    [Theory]
    [InlineData(1, 10)] // a plane is never coarser than 10 × 10, so its lighting and fog stay smooth
    [InlineData(12, 12)]
    [InlineData(32, 32)]
    public void The_plane_is_a_10_m_square_grid_facing_up(int subdivisions, int cells)
    {
        var m = PrimitiveMeshes.Get(PrimitiveShape.Plane, subdivisions);
        // Asking for 1 gives 10 cells a side: 11 × 11 = 121 shared vertices and 10 × 10 × 2 × 3 =
        // 600 indices.
        Assert.Equal((cells + 1) * (cells + 1), m.Vertices.Length);
        Assert.Equal(cells * cells * 2 * 3, m.Triangles.Length);
        Assert.All(m.Normals!, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(m.Vertices, v =>
        {
            Assert.Equal(0f, v.Y);
            Assert.InRange(v.X, -5f, 5f);
            Assert.InRange(v.Z, -5f, 5f);
        });
        float area = 0;
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var a = m.Vertices[m.Triangles[i]];
            area += Vector3.Cross(m.Vertices[m.Triangles[i + 1]] - a, m.Vertices[m.Triangles[i + 2]] - a).Length() / 2;
        }
        // A missing or doubled cell would show: even at 32 cells a side one covers about 0.098 m²,
        // far above the tolerance of 0.01.
        Assert.Equal(100f, area, 0.01f);
    }
}
