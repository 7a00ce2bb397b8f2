/*
 * Sets up floors and falling boxes for physics tests, and advances a TestApp in whole physics
 * steps. Floor and Box each attach a Recorder, which gathers the collision and trigger events its
 * object receives, for the test to read after calling Seconds.
 */
using System.Numerics;
using Quarn.Engine.Physics;

namespace Quarn.Engine.Tests;

/// <summary>Builds physics scenes for the tests and records what physics reports to an object.</summary>
internal static class PhysicsFixture
{
    public const float Step = 1f / 60f;

    public sealed class Recorder : Component
    {
        public List<Collision> Collisions { get; } = new();
        public List<Collider> TriggerEnters { get; } = new();
        /// <summary>
        /// Keeps a clone, so the recorded entry does not depend on the engine's own object after
        /// the callback.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision collision) => Collisions.Add(collision.Clone());
        protected internal override void OnTriggerEnter(Collider other) => TriggerEnters.Add(other);
    }

    /// <summary>A static floor whose top is at y = 0: one box, or a triangle grid of 4 x 4 m cells.</summary>
    public static GameObject Floor(string kind)
    {
        var go = new GameObject("Floor");
        go.AddComponent<Recorder>();
        if (kind == "box")
        {
            // The box is 1 m high, so a centre at -0.5 puts its top at y = 0.
            go.Transform.Position = new Vector3(0, -0.5f, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
            return go;
        }
        // Any kind other than "box" gets the grid: 20 cells of 4 m span 80 m, from -40 to 40, like
        // the box.
        const int cells = 20;
        const float cell = 4f;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts.Add(new Vector3((x - cells / 2) * cell, 0, (z - cells / 2) * cell));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Each row has 21 vertices. The first cell has a = 0, b = 1, c = 21, d = 22,
                // giving triangles 0, 21, 1 and 1, 21, 22.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // Counter-clockwise seen from above: the triangles face up.
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        var mesh = go.AddComponent<MeshCollider>();
        mesh.Vertices = verts.ToArray();
        mesh.Triangles = tris.ToArray();
        return go;
    }

    public static (GameObject Go, Rigidbody Body, Recorder Rec) Box(Vector3 position, float mass = 1f, string name = "Box")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var rec = go.AddComponent<Recorder>();
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        go.AddComponent<BoxCollider>();
        return (go, rb, rec);
    }

    /// <summary>
    /// Rounding keeps a float quotient just under a whole number from losing a frame: 0.5 s is 30
    /// frames.
    /// </summary>
    public static void Seconds(this TestApp t, float seconds) => t.Frames((int)MathF.Round(seconds / Step), Step);
}
