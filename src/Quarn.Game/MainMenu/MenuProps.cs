using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;

namespace Quarn.Game.MainMenu;

/// <summary>
/// Simple objects for the menu backdrops, built from primitives: traffic cones, boxes, skid marks;
/// <see cref="Primitive"/> makes any single such object, for the other scenes too. Cars are never
/// built here: every scene shows the catalogue's cars (<c>ShowcaseCar</c> for cars that stand still).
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
