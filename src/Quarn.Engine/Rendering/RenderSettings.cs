namespace Quarn.Engine.Rendering;

/// <summary>
/// The look of a scene's air and light: ambient light from the sky and from the ground, and
/// distance fog that fades far objects into the fog colour. One per scene; without one the
/// renderer uses these defaults, with the camera's clear colour as the fog colour.
/// </summary>
public sealed class RenderSettings : Component
{
    public Color AmbientSky { get; set; } = new(0.55f, 0.6f, 0.7f);
    public Color AmbientGround { get; set; } = new(0.3f, 0.27f, 0.25f);
    public bool Fog { get; set; } = true;
    /// <summary>Null: the drawing camera's clear colour.</summary>
    public Color? FogColor { get; set; }
    public float FogStart { get; set; } = 40f;
    public float FogEnd { get; set; } = 160f;
    /// <summary>The colour of the sky at the horizon, below the camera's clear colour at the top.</summary>
    public Color? HorizonColor { get; set; }
}
