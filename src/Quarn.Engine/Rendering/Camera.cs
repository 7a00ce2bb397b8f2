using System.Numerics;

namespace Quarn.Engine.Rendering;

/// <summary>A perspective camera; the enabled camera with the highest depth draws the scene.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public Color ClearColor { get; set; } = new(0.45f, 0.62f, 0.85f);
    public float Depth { get; set; }

    /// <summary>
    /// The screen point of a world position: x and y in pixels from the bottom-left, z the distance
    /// in front of the camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = App.Screen;
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float z = local.Z;
        float w = screen.Width, h = screen.Height;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float aspect = w / MathF.Max(1f, h);
        float ndcX = local.X * f / (aspect * z);
        float ndcY = local.Y * f / z;
        return new Vector3((ndcX + 1f) * 0.5f * w, (ndcY + 1f) * 0.5f * h, local.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels from the bottom-left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = App.Screen;
        float w = screen.Width, h = screen.Height;
        float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float aspect = w / MathF.Max(1f, h);
        float ndcX = screenPoint.X / w * 2f - 1f;
        float ndcY = screenPoint.Y / h * 2f - 1f;
        var local = new Vector3(ndcX * aspect / f, ndcY / f, 1f);
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    // Reused by every search on a thread: the renderer and the audio ask for the main camera
    // every frame, and the search allocates nothing. Emptied after use, so it keeps no camera alive.
    [ThreadStatic] private static List<Camera>? _found;

    /// <summary>The camera that draws the current app's scene, or null.</summary>
    public static Camera? Main(App app)
    {
        var found = _found ??= new List<Camera>();
        app.Scenes.FindObjectsOfType(found);
        Camera? best = null;
        foreach (var c in found)
            if (c.Enabled && (best is null || c.Depth > best.Depth)) best = c;
        found.Clear();
        return best;
    }
}
