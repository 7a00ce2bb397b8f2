using System.Numerics;
using Quarn.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using EColor = Quarn.Engine.Rendering.Color;
using Mesh = Quarn.Engine.Rendering.Mesh;
using Camera = Quarn.Engine.Rendering.Camera;

namespace Quarn.Engine.Desktop;

/// <summary>
/// Draws the 3D scene through the main camera: a sky gradient, every mesh renderer lit per vertex
/// (a sun, hemispheric ambient light from sky and ground, a few point lights, distance fog), then
/// skid marks, see-through objects and particles. Vertices are transformed and lit here and sent
/// as plain coloured triangles in large chunks through the <see cref="TriangleBuffer"/>, which
/// draws many small objects far faster than one mesh call each.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly TriangleBuffer _buffer = new();

    private const int MaxPointLights = 6;
    private const int GlTriangles = 4;

    private readonly List<MeshRenderer> _transparent = new();
    // Filled afresh every frame by one walk over the scene, kept so that drawing allocates nothing.
    private readonly List<Component> _components = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<QuadBatch> _quadBatches = new();
    private readonly List<ParticleEffect> _effects = new();
    private readonly List<Light> _lights = new();
    private readonly List<(Vector3 Pos, Vector3 Color, float Range)> _points = new();
    // The point lights that reach the object being lit: most objects are out of reach of most lamps.
    private readonly List<(Vector3 Pos, Vector3 Color, float Range)> _pointsInReach = new();
    private Vector3[] _world = new Vector3[256];
    private RlColor[] _lit = new RlColor[256];

    private Vector3 _sunDir, _sunColor, _ambientSky, _ambientGround, _fogColor, _eye;
    private bool _fog;
    private float _fogStart, _fogEnd;

    /// <summary>Objects drawn in the last frame (after culling), for the frame statistics.</summary>
    public int DrawnObjects { get; private set; }

    // Sorts of every frame, made once so that sorting allocates nothing; both measure from the eye.
    private readonly Comparison<MeshRenderer> _farthestFirst;
    private readonly Comparison<(Vector3 Pos, Vector3 Color, float Range)> _nearestLightFirst;

    public SceneRenderer()
    {
        _farthestFirst = (a, b) =>
            Vector3.DistanceSquared(b.Transform.Position, _eye).CompareTo(Vector3.DistanceSquared(a.Transform.Position, _eye));
        _nearestLightFirst = (a, b) => Vector3.DistanceSquared(a.Pos, _eye).CompareTo(Vector3.DistanceSquared(b.Pos, _eye));
    }

    /// <summary>Draws the scene as <paramref name="cam"/> (the app's main camera, or null) sees it.</summary>
    public void Draw(App app, Camera? cam, int width, int height)
    {
        var settings = Collect(app);
        var clear = cam?.ClearColor ?? new EColor(0.45f, 0.62f, 0.85f);
        var horizon = settings?.HorizonColor ?? EColor.Lerp(clear, EColor.White, 0.45f);
        Raylib.ClearBackground(Coords.ToRl(clear));
        Raylib.DrawRectangleGradientV(0, 0, width, height, Coords.ToRl(clear), Coords.ToRl(horizon));
        DrawnObjects = 0;
        if (cam is null) return;

        SetUpLighting(cam, settings, clear);
        NextLitFrame();
        var forward = cam.Transform.Forward;
        var rlCam = new Camera3D
        {
            Position = Coords.ToRl(_eye),
            Target = Coords.ToRl(_eye + forward),
            Up = Coords.ToRl(cam.Transform.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Raylib.BeginMode3D(rlCam);
        // Engine meshes come with either winding once mirrored into the library's frame; with
        // the depth test, drawing both sides costs little and never loses a face.
        Rlgl.DisableBackfaceCulling();

        _transparent.Clear();
        foreach (var r in _renderers)
        {
            if (!r.Enabled) continue;
            if (r.Material.Color.A < 0.999f) { _transparent.Add(r); continue; }
            DrawRenderer(r, forward, cam.FarClip);
        }
        _buffer.Flush();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var q in _quadBatches) if (q.Enabled) DrawQuads(q);
        _transparent.Sort(_farthestFirst);
        foreach (var r in _transparent) DrawRenderer(r, forward, cam.FarClip);
        // The skid marks still waiting in the library's batch are drawn first, so they stay beneath.
        _buffer.Flush();
        foreach (var p in _effects) if (p.Enabled) DrawParticles(p, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Sorts what the scene's active objects hold into renderers, skid marks, particles and lights,
    /// in scene order, and returns the first render settings found (or null).
    /// </summary>
    private RenderSettings? Collect(App app)
    {
        _renderers.Clear();
        _quadBatches.Clear();
        _effects.Clear();
        _lights.Clear();
        RenderSettings? settings = null;
        app.Scenes.FindObjectsOfType(_components);
        foreach (var c in _components)
        {
            switch (c)
            {
                case MeshRenderer r:
                    _renderers.Add(r);
                    if (!_litMeshes.ContainsKey(r)) Prepare(r);
                    break;
                case QuadBatch q: _quadBatches.Add(q); break;
                case ParticleEffect p: _effects.Add(p); break;
                case Light l: _lights.Add(l); break;
                case RenderSettings s: settings ??= s; break;
            }
        }
        return settings;
    }

    private void SetUpLighting(Camera cam, RenderSettings? settings, EColor clear)
    {
        _eye = cam.Transform.Position;
        _ambientSky = V(settings?.AmbientSky ?? new EColor(0.55f, 0.6f, 0.7f));
        _ambientGround = V(settings?.AmbientGround ?? new EColor(0.3f, 0.27f, 0.25f));
        _fog = settings?.Fog ?? true;
        _fogColor = V(settings?.FogColor ?? EColor.Lerp(clear, EColor.White, 0.3f));
        _fogStart = settings?.FogStart ?? 40f;
        _fogEnd = MathF.Max(_fogStart + 1f, settings?.FogEnd ?? 160f);

        Light? sun = null;
        _points.Clear();
        foreach (var l in _lights)
        {
            if (!l.Enabled) continue;
            if (l.Kind == LightKind.Directional) { if (sun is null || l.Intensity > sun.Intensity) sun = l; }
            else _points.Add((l.Transform.Position, V(l.Color) * l.Intensity, MathF.Max(0.01f, l.Range)));
        }
        // The nearest point lights to the eye matter most; the rest are left out.
        if (_points.Count > MaxPointLights)
        {
            _points.Sort(_nearestLightFirst);
            _points.RemoveRange(MaxPointLights, _points.Count - MaxPointLights);
        }
        if (sun is not null)
        {
            _sunDir = Vector3.Normalize(sun.Transform.Forward);
            _sunColor = V(sun.Color) * sun.Intensity;
        }
        else
        {
            // A scene without a sun still gets some shape from a soft light from above.
            _sunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
            _sunColor = new Vector3(0.5f);
        }
    }

    private static Vector3 V(EColor c) => new(c.R, c.G, c.B);

    private RlColor Shade(Vector3 p, Vector3 n, Vector3 albedo, Vector3 emission, float alpha, bool unlit) =>
        Fogged(p, Light(p, n, albedo, emission, unlit), alpha);

    /// <summary>The colour of a surface point before fog: what the sun, the sky, the ground and the point lights give it.</summary>
    private Vector3 Light(Vector3 p, Vector3 n, Vector3 albedo, Vector3 emission, bool unlit)
    {
        if (unlit) return albedo;
        float up = n.Y * 0.5f + 0.5f;
        var light = Vector3.Lerp(_ambientGround, _ambientSky, up);
        light += _sunColor * MathF.Max(0f, -Vector3.Dot(n, _sunDir));
        foreach (var (pos, color, range) in _pointsInReach)
        {
            var d = pos - p;
            float dist = d.Length();
            if (dist >= range || dist < 1e-4f) continue;
            float att = 1f - dist / range;
            light += color * (att * att * MathF.Max(0f, Vector3.Dot(n, d / dist)));
        }
        return Highlights(albedo * light + emission);
    }

    /// <summary>A lit colour seen from the eye: fog thickens with distance.</summary>
    private RlColor Fogged(Vector3 p, Vector3 c, float alpha)
    {
        if (_fog)
        {
            float f = Math.Clamp((Vector3.Distance(p, _eye) - _fogStart) / (_fogEnd - _fogStart), 0f, 1f);
            c = Vector3.Lerp(c, _fogColor, f);
        }
        return new RlColor(Coords.ToByte(c.X), Coords.ToByte(c.Y), Coords.ToByte(c.Z), Coords.ToByte(alpha));
    }

    /// <summary>Leaves ordinary colours alone and rolls bright ones off towards white instead of clipping them flat.</summary>
    private static Vector3 Highlights(Vector3 c) => new(Roll(c.X), Roll(c.Y), Roll(c.Z));

    private static float Roll(float v) => v <= 0.75f ? v : 0.75f + 0.25f * (1f - MathF.Exp(-(v - 0.75f) * 4f));

    private void DrawRenderer(MeshRenderer r, Vector3 forward, float far)
    {
        var t = r.Transform;
        var pos = t.Position;
        var scale = t.LossyScale;
        float maxScale = MaxScale(scale);
        if (MeshOf(r, scale) is not { } mesh) return;
        float radius = (r.Shape == PrimitiveShape.Plane ? 7.1f : r.Shape == PrimitiveShape.Custom ? MeshRadius(mesh) : 1.2f) * maxScale;
        var toObject = pos - _eye;
        if (Vector3.Dot(toObject, forward) < -radius) return;
        if (toObject.Length() - radius > far) return;
        DrawnObjects++;
        _pointsInReach.Clear();
        var reach = new HashCode();
        foreach (var point in _points)
        {
            if (Vector3.DistanceSquared(point.Pos, pos) >= (point.Range + radius) * (point.Range + radius)) continue;
            _pointsInReach.Add(point);
            reach.Add(point);
        }

        var verts = mesh.Vertices;
        int n = verts.Length;
        if (_lit.Length < n) _lit = new RlColor[n * 2];
        var rot = t.Rotation;
        var m = r.Material;
        float alpha = m.Color.A;
        var tris = mesh.Triangles;
        var normals = mesh.Normals;
        if (normals is not null && normals.Length == n)
        {
            // What holds still (the platform, props, parked cars) is lit once; only fog, which
            // follows the eye, is worked out every frame.
            var lit = LitVertices(r, mesh, pos, rot, scale, m, reach.ToHashCode());
            var world = lit.World;
            var colours = lit.Colours;
            for (int i = 0; i < n; i++) _lit[i] = Fogged(world[i], colours[i], alpha);
            for (int k = 0; k + 2 < tris.Length; k += 3)
            {
                int a = tris[k], b = tris[k + 1], c = tris[k + 2];
                _buffer.Add(Coords.ToRl(world[a]), _lit[a]);
                _buffer.Add(Coords.ToRl(world[b]), _lit[b]);
                _buffer.Add(Coords.ToRl(world[c]), _lit[c]);
            }
        }
        else
        {
            if (_world.Length < n) _world = new Vector3[n * 2];
            for (int i = 0; i < n; i++) _world[i] = pos + Vector3.Transform(verts[i] * scale, rot);
            var albedo = V(m.Color);
            var emission = V(m.Emission);
            // No normals: each triangle is shaded flat with its own face normal.
            for (int k = 0; k + 2 < tris.Length; k += 3)
            {
                var a = _world[tris[k]]; var b = _world[tris[k + 1]]; var c = _world[tris[k + 2]];
                var fn = Vector3.Cross(b - a, c - a);
                float len = fn.Length();
                fn = len > 1e-10f ? fn / len : Vector3.UnitY;
                // Face the normal towards the eye, as a two-sided surface would be lit.
                if (Vector3.Dot(fn, _eye - a) < 0) fn = -fn;
                var col = Shade((a + b + c) / 3f, fn, albedo, emission, alpha, m.Unlit);
                _buffer.Add(Coords.ToRl(a), col); _buffer.Add(Coords.ToRl(b), col); _buffer.Add(Coords.ToRl(c), col);
            }
        }
    }

    private static float MaxScale(Vector3 scale) => MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));

    /// <summary>The mesh a renderer is drawn with at <paramref name="scale"/>, or null when it has none to draw.</summary>
    private static Mesh? MeshOf(MeshRenderer r, Vector3 scale)
    {
        if (r.Shape == PrimitiveShape.Custom) return r.Mesh is { Vertices.Length: > 0 } custom ? custom : null;
        // Large boxes are split along their long sides, so that per-vertex fog and point lights
        // do not smear across them; a thin side stays whole.
        if (r.Shape == PrimitiveShape.Cube) return PrimitiveMeshes.Box(Parts(scale.X), Parts(scale.Y), Parts(scale.Z));
        // Small round parts (wheels, hubs, lamps) look the same with fewer segments.
        return PrimitiveMeshes.Get(r.Shape, 1, coarse: MaxScale(scale) < 1.0f);
    }

    /// <summary>
    /// Makes room for the lit vertices of a renderer the scene has just gained (a scene loaded, a
    /// car spawned), so that the first time it comes into view allocates nothing.
    /// </summary>
    private void Prepare(MeshRenderer r)
    {
        var lit = new LitMesh();
        if (MeshOf(r, r.Transform.LossyScale) is { Normals: not null } mesh)
        {
            lit.World = new Vector3[mesh.Vertices.Length];
            lit.Colours = new Vector3[mesh.Vertices.Length];
        }
        _litMeshes[r] = lit;
    }

    /// <summary>A renderer's vertices in the world and their colours before fog, with what they were worked out from.</summary>
    private sealed class LitMesh
    {
        public Vector3[] World = Array.Empty<Vector3>();
        public Vector3[] Colours = Array.Empty<Vector3>();
        public Mesh? Mesh;
        public int MeshVersion, Lighting = -1, Lamps;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public EColor Color, Emission;
        public bool Unlit;
    }

    private readonly Dictionary<MeshRenderer, LitMesh> _litMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _gone = new();
    private int _lighting, _lightingHash, _frame;

    /// <summary>The lit vertices of <paramref name="r"/>: those of the last frame when nothing they depend on has changed.</summary>
    private LitMesh LitVertices(MeshRenderer r, Mesh mesh, Vector3 pos, Quaternion rot, Vector3 scale, Quarn.Engine.Rendering.Material m, int lamps)
    {
        if (!_litMeshes.TryGetValue(r, out var lit)) _litMeshes[r] = lit = new LitMesh();
        if (lit.Lighting == _lighting && lit.Lamps == lamps && lit.Mesh == mesh && lit.MeshVersion == mesh.Version && lit.Position == pos
            && lit.Rotation == rot && lit.Scale == scale && lit.Color == m.Color && lit.Emission == m.Emission && lit.Unlit == m.Unlit)
            return lit;

        var verts = mesh.Vertices;
        var normals = mesh.Normals!;
        int n = verts.Length;
        if (lit.World.Length != n) { lit.World = new Vector3[n]; lit.Colours = new Vector3[n]; }
        var albedo = V(m.Color);
        var emission = V(m.Emission);
        var inv = new Vector3(Inv(scale.X), Inv(scale.Y), Inv(scale.Z));
        for (int i = 0; i < n; i++)
        {
            var p = pos + Vector3.Transform(verts[i] * scale, rot);
            var wn = Vector3.Transform(normals[i] * inv, rot);
            float len = wn.Length();
            lit.World[i] = p;
            lit.Colours[i] = Light(p, len > 1e-8f ? wn / len : Vector3.UnitY, albedo, emission, m.Unlit);
        }
        lit.Lighting = _lighting;
        lit.Lamps = lamps;
        lit.Mesh = mesh;
        lit.MeshVersion = mesh.Version;
        lit.Position = pos;
        lit.Rotation = rot;
        lit.Scale = scale;
        lit.Color = m.Color;
        lit.Emission = m.Emission;
        lit.Unlit = m.Unlit;
        return lit;
    }

    /// <summary>
    /// Counts the frame; the lighting gets a new number when the sun or the ambient light changed,
    /// so that everything is lit afresh. (The point lights are checked per object: a car's lamps
    /// move every frame but reach only what is near the car.) Now and then the vertices of
    /// destroyed renderers are let go (an object out of view keeps its own, so looking round
    /// allocates nothing).
    /// </summary>
    private void NextLitFrame()
    {
        _frame++;
        var hash = new HashCode();
        hash.Add(_sunDir);
        hash.Add(_sunColor);
        hash.Add(_ambientSky);
        hash.Add(_ambientGround);
        int h = hash.ToHashCode();
        if (h != _lightingHash) { _lightingHash = h; _lighting++; }
        if (_frame % 60 != 0) return;
        foreach (var r in _litMeshes.Keys)
            if (r.IsDestroyed) _gone.Add(r);
        foreach (var r in _gone) _litMeshes.Remove(r);
        _gone.Clear();
    }

    private static void Vertex(Vector3 engine)
    {
        var p = Coords.ToRl(engine);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => _buffer.Dispose();

    /// <summary>Parts a box side of <paramref name="scale"/> metres is split into: one per 4 m past 6 m, up to 16.</summary>
    private static int Parts(float scale)
    {
        float s = MathF.Abs(scale);
        return s > 6f ? Math.Clamp((int)(s / 4f), 2, 16) : 1;
    }

    private static float Inv(float s) => MathF.Abs(s) < 1e-8f ? 0f : 1f / s;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, StrongBox> Radii = new();
    private sealed class StrongBox { public float Radius; public int Version; }

    private static float MeshRadius(Mesh mesh)
    {
        var box = Radii.GetOrCreateValue(mesh);
        if (box.Radius <= 0 || box.Version != mesh.Version)
        {
            float r2 = 0;
            foreach (var v in mesh.Vertices) r2 = MathF.Max(r2, v.LengthSquared());
            box.Radius = MathF.Sqrt(r2) + 1e-3f;
            box.Version = mesh.Version;
        }
        return box.Radius;
    }

    private static void DrawQuads(QuadBatch batch)
    {
        var quads = batch.Quads;
        if (quads.Length == 0) return;
        var col = batch.Color;
        byte r = Coords.ToByte(col.R), g = Coords.ToByte(col.G), b = Coords.ToByte(col.B);
        for (int start = 0; start < quads.Length; start += 1000)
        {
            int end = Math.Min(quads.Length, start + 1000);
            Rlgl.CheckRenderBatchLimit((end - start) * 6);
            Rlgl.Begin(GlTriangles);
            for (int i = start; i < end; i++)
            {
                ref readonly var q = ref quads[i];
                if (q.Alpha <= 0.001f) continue;
                Rlgl.Color4ub(r, g, b, Coords.ToByte(col.A * q.Alpha));
                Vertex(q.A); Vertex(q.B); Vertex(q.C);
                Vertex(q.A); Vertex(q.C); Vertex(q.D);
            }
            Rlgl.End();
        }
    }

    private void DrawParticles(ParticleEffect effect, Camera cam)
    {
        var particles = effect.Particles;
        if (particles.Length == 0) return;
        var right = cam.Transform.Right * (effect.Size * 0.5f);
        var up = cam.Transform.Up * (effect.Size * 0.5f);
        Rlgl.CheckRenderBatchLimit(particles.Length * 6);
        Rlgl.Begin(GlTriangles);
        foreach (ref readonly var p in particles)
        {
            var c = effect.ColorAt(p);
            Rlgl.Color4ub(Coords.ToByte(c.R), Coords.ToByte(c.G), Coords.ToByte(c.B), Coords.ToByte(c.A));
            var a = p.Position - right - up; var b = p.Position + right - up;
            var d = p.Position + right + up; var e = p.Position - right + up;
            Vertex(a); Vertex(b); Vertex(d);
            Vertex(a); Vertex(d); Vertex(e);
        }
        Rlgl.End();
    }
}
