using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;

namespace Quarn.Game.MainMenu;

/// <summary>
/// Simple objects for the menu backdrops, built from primitives: a toy car (body, cabin, wheels,
/// lights, spoiler), traffic cones, boxes; <see cref="Primitive"/> makes any single such object, for the
/// other scenes too. The garage's real car models come from the car content.
/// </summary>
public static class MenuProps
{
    /// <summary>
    /// A root object of <paramref name="scene"/> drawn as <paramref name="shape"/>: placed, turned and sized,
    /// in <paramref name="color"/>, glowing in <paramref name="emission"/> when one is given.
    /// </summary>
    public static MeshRenderer Primitive(Scene scene, string name, PrimitiveShape shape, Vector3 position, Vector3 scale,
        Color color, Quaternion? rotation = null, Color? emission = null) =>
        Dress(new GameObject(name, scene), shape, position, scale, color, rotation, emission);

    /// <summary>As <see cref="Primitive"/>, for a part under <paramref name="parent"/>, placed in the parent's space.</summary>
    public static MeshRenderer Part(Transform parent, string name, PrimitiveShape shape, Vector3 localPos, Vector3 scale,
        Color color, Quaternion? rotation = null, Color? emission = null) =>
        Dress(new GameObject(name, parent), shape, localPos, scale, color, rotation, emission);

    private static MeshRenderer Dress(GameObject go, PrimitiveShape shape, Vector3 localPos, Vector3 scale, Color color,
        Quaternion? rotation, Color? emission)
    {
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = new Material { Color = color, Emission = emission ?? Color.Black };
        return r;
    }

    /// <summary>A toy car about 2 m wide and 4 m long, standing on y = 0 and facing +z.</summary>
    public static GameObject Car(Scene scene, string name, Vector3 position, float yawDegrees, Color body)
    {
        var car = new GameObject(name, scene);
        car.Transform.SetPositionAndRotation(position, MathUtil.Euler(0, yawDegrees, 0));
        var t = car.Transform;
        var dark = new Color(0.08f, 0.08f, 0.1f);
        // A soft dark patch under the car grounds it (the renderer casts no real shadows).
        var shadow = Part(t, "Shadow", PrimitiveShape.Cylinder, new Vector3(0, 0.1f, 0), new Vector3(2.5f, 0.005f, 4.7f), new Color(0f, 0f, 0f, 0.38f));
        shadow.Material.Unlit = true;
        shadow.CastShadows = false;
        var glass = new Color(0.15f, 0.22f, 0.32f);
        Part(t, "Body", PrimitiveShape.Cube, new Vector3(0, 0.65f, 0), new Vector3(1.9f, 0.6f, 4f), body);
        Part(t, "Cabin", PrimitiveShape.Cube, new Vector3(0, 1.2f, -0.3f), new Vector3(1.6f, 0.55f, 2f), body.Scaled(0.85f));
        Part(t, "Windscreen", PrimitiveShape.Cube, new Vector3(0, 1.2f, 0.72f), new Vector3(1.5f, 0.45f, 0.06f), glass);
        Part(t, "RearWindow", PrimitiveShape.Cube, new Vector3(0, 1.2f, -1.32f), new Vector3(1.5f, 0.45f, 0.06f), glass);
        Part(t, "Bumper", PrimitiveShape.Cube, new Vector3(0, 0.45f, 2.02f), new Vector3(1.95f, 0.22f, 0.12f), dark);
        Part(t, "Spoiler", PrimitiveShape.Cube, new Vector3(0, 1.15f, -1.85f), new Vector3(1.8f, 0.08f, 0.35f), dark);
        Part(t, "SpoilerLeg", PrimitiveShape.Cube, new Vector3(0, 1.0f, -1.85f), new Vector3(0.1f, 0.25f, 0.1f), dark);
        var lamp = new Color(1f, 0.97f, 0.8f);
        Part(t, "HeadlightL", PrimitiveShape.Cube, new Vector3(-0.65f, 0.72f, 2.01f), new Vector3(0.4f, 0.14f, 0.05f), lamp, emission: lamp);
        Part(t, "HeadlightR", PrimitiveShape.Cube, new Vector3(0.65f, 0.72f, 2.01f), new Vector3(0.4f, 0.14f, 0.05f), lamp, emission: lamp);
        var red = new Color(0.9f, 0.08f, 0.05f);
        Part(t, "TaillightL", PrimitiveShape.Cube, new Vector3(-0.7f, 0.75f, -2.01f), new Vector3(0.35f, 0.12f, 0.05f), red, emission: red.Scaled(0.8f));
        Part(t, "TaillightR", PrimitiveShape.Cube, new Vector3(0.7f, 0.75f, -2.01f), new Vector3(0.35f, 0.12f, 0.05f), red, emission: red.Scaled(0.8f));
        var wheelTurn = MathUtil.Euler(0, 0, 90); // the cylinder's axis (y) along the axle (x)
        foreach (var (wx, wz) in new[] { (-0.95f, 1.3f), (0.95f, 1.3f), (-0.95f, -1.3f), (0.95f, -1.3f) })
        {
            Part(t, "Wheel", PrimitiveShape.Cylinder, new Vector3(wx, 0.38f, wz), new Vector3(0.76f, 0.16f, 0.76f), dark, wheelTurn);
            Part(t, "Hub", PrimitiveShape.Cylinder, new Vector3(wx * 1.06f, 0.38f, wz), new Vector3(0.36f, 0.02f, 0.36f), new Color(0.75f, 0.75f, 0.78f), wheelTurn);
        }
        Exhaust(t, new Vector3(0.6f, 0.35f, -2.05f));
        return car;
    }

    /// <summary>A thin, rising puff of exhaust out of the back of an idling car.</summary>
    private static void Exhaust(Transform car, Vector3 localPos)
    {
        var go = new GameObject("Exhaust", car);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalRotation = MathUtil.Euler(-20f, 180f, 0f); // backwards and a little up
        var fx = go.AddComponent<ParticleEffect>();
        fx.Looping = true;
        fx.EmitForward = true;
        fx.Rate = 9f;
        fx.Lifetime = 1.4f;
        fx.Speed = 0.9f;
        fx.Spread = 0.35f;
        fx.Size = 0.22f;
        fx.Gravity = new Vector3(0, 0.5f, 0);
        fx.StartColor = new Color(0.55f, 0.55f, 0.58f, 0.55f);
        fx.EndColor = new Color(0.85f, 0.85f, 0.88f, 0f);
    }

    /// <summary>Tyre tracks of a car that drifted round in an arc: two parallel strips on the floor.</summary>
    public static QuadBatch SkidArc(Scene scene, Vector3 center, float radius, float fromDegrees, float toDegrees, float floorY)
    {
        var batch = new GameObject("SkidMarks", scene).AddComponent<QuadBatch>();
        batch.Color = new Color(0.08f, 0.08f, 0.09f, 0.75f);
        const int steps = 36;
        foreach (float track in new[] { -0.8f, 0.8f })
        {
            Vector3 Point(int i, float side)
            {
                float a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathUtil.Deg2Rad;
                float r = radius + track + side;
                return center + new Vector3(MathF.Sin(a) * r, floorY, MathF.Cos(a) * r);
            }
            for (int i = 0; i < steps; i++)
            {
                // The marks fade towards where the drift began.
                float alpha = 0.25f + 0.75f * i / steps;
                batch.Add(Point(i, -0.13f), Point(i, 0.13f), Point(i + 1, 0.13f), Point(i + 1, -0.13f), alpha);
            }
        }
        return batch;
    }

    public static GameObject Cone(Scene scene, Vector3 position)
    {
        var go = new GameObject("TrafficCone", scene);
        go.Transform.Position = position;
        var orange = new Color(1f, 0.42f, 0.05f);
        Part(go.Transform, "Base", PrimitiveShape.Cube, new Vector3(0, 0.03f, 0), new Vector3(0.6f, 0.06f, 0.6f), orange);
        Part(go.Transform, "Cone", PrimitiveShape.Cone, new Vector3(0, 0.45f, 0), new Vector3(0.45f, 0.8f, 0.45f), orange);
        Part(go.Transform, "Stripe", PrimitiveShape.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.3f, 0.05f, 0.3f), Color.White);
        return go;
    }

    public static GameObject Block(Scene scene, string name, Vector3 position, Vector3 scale, Color color, float yawDegrees = 0) =>
        Primitive(scene, name, PrimitiveShape.Cube, position, scale, color, MathUtil.Euler(0, yawDegrees, 0)).GameObject;
}
