using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quarn.Engine.Desktop;

/// <summary>
/// Lit triangles of a frame, gathered in managed arrays and sent to the graphics card in large
/// chunks through one dynamic mesh. Passing each vertex through the library's immediate mode costs
/// two native calls per vertex, which for a scene of a few hundred objects is most of the frame.
/// </summary>
internal sealed unsafe class TriangleBuffer : IDisposable
{
    /// <summary>Vertices per chunk: a multiple of 3, so a chunk never splits a triangle.</summary>
    private const int Capacity = 30000;

    private readonly float[] _positions = new float[Capacity * 3];
    private readonly byte[] _colors = new byte[Capacity * 4];
    private Mesh _mesh;
    private Material _material;
    private int _count;
    private bool _ready;

    public void Add(Vector3 rlPosition, RlColor color)
    {
        if (_count == Capacity) Flush();
        int p = _count * 3, c = _count * 4;
        _positions[p] = rlPosition.X;
        _positions[p + 1] = rlPosition.Y;
        _positions[p + 2] = rlPosition.Z;
        _colors[c] = color.R;
        _colors[c + 1] = color.G;
        _colors[c + 2] = color.B;
        _colors[c + 3] = color.A;
        _count++;
    }

    /// <summary>Draws what was gathered (inside the 3D mode of the frame) and starts empty again.</summary>
    public void Flush()
    {
        if (_count == 0) return;
        if (!_ready) Create();
        // Whatever the library's own batch holds was drawn before these triangles: keep that order.
        Rlgl.DrawRenderBatchActive();
        fixed (float* pos = _positions)
        fixed (byte* col = _colors)
        {
            Raylib.UpdateMeshBuffer(_mesh, 0, pos, _count * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, 3, col, _count * 4, 0);
        }
        _mesh.VertexCount = _count;
        _mesh.TriangleCount = _count / 3;
        Raylib.DrawMesh(_mesh, _material, Matrix4x4.Identity);
        _count = 0;
    }

    private void Create()
    {
        _mesh = new Mesh { VertexCount = Capacity, TriangleCount = Capacity / 3 };
        _mesh.AllocVertices();
        _mesh.AllocColors();
        _mesh.AllocTexCoords(); // the default shader reads texture coordinates; all zero is fine
        new Span<float>(_mesh.TexCoords, Capacity * 2).Clear();
        Raylib.UploadMesh(ref _mesh, true);
        _material = Raylib.LoadMaterialDefault();
        _ready = true;
    }

    public void Dispose()
    {
        if (!_ready) return;
        Raylib.UnloadMesh(_mesh); // frees the mesh's arrays and its buffers
        _ready = false;
    }
}
