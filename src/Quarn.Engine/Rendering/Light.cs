namespace Quarn.Engine.Rendering;

public enum LightKind { Directional, Point }

/// <summary>A light: directional lights shine along their object's forward axis.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point light in metres.</summary>
    public float Range { get; set; } = 10f;
}
