using System.Numerics;
using Quarn.Engine.Rendering;

namespace Quarn.Vehicles;

/// <summary>Which wheels the engine drives.</summary>
public enum DriveLayout { Front, Rear, All }

/// <summary>A piece of a car's look: a primitive in the car's own coordinates (x right, y up from the ground, z forward).</summary>
public sealed record CarPart(string Name, PrimitiveShape Shape, Vector3 Position, Vector3 Size, Color Color)
{
    /// <summary>The piece also collides (a cabin, a cargo box); otherwise it is only drawn.</summary>
    public bool Solid { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    /// <summary>Glows by itself (lamps).</summary>
    public bool Glows { get; init; }
}

/// <summary>
/// Everything that makes one car: its tuning and its chassis. <see cref="CarBuilder"/> turns a
/// set-up into a car object; the game's car assets are a set-up each.
/// </summary>
public sealed class CarSetup
{
    public string Name { get; init; } = "Car";

    // Tuning.
    public float Mass { get; init; } = 1200f;
    /// <summary>km/h.</summary>
    public float MaxSpeed { get; init; } = 160f;
    public float EngineTorque { get; init; } = 3000f;
    public float BrakeTorque { get; init; } = 8000f;
    public float MaxSteerAngle { get; init; } = 34f;
    public float HighSpeedSteerAngle { get; init; } = 9f;
    public DriveLayout Drive { get; init; } = DriveLayout.Rear;
    public TyreGrip Grip { get; init; } = new(1.25f, 0.92f);
    /// <summary>Rear grip relative to the front: below 1 the tail steps out more readily.</summary>
    public float RearGrip { get; init; } = 1.0f;

    // Chassis.
    /// <summary>Width, height and length of the main body box.</summary>
    public Vector3 BodySize { get; init; } = new(1.8f, 0.6f, 4.2f);
    /// <summary>Height of the underside of the body above the ground at rest.</summary>
    public float GroundClearance { get; init; } = 0.3f;
    public float WheelRadius { get; init; } = 0.36f;
    public float WheelWidth { get; init; } = 0.26f;
    /// <summary>Distance between the left and right wheel centres.</summary>
    public float TrackWidth { get; init; } = 1.6f;
    /// <summary>Positions of the front and rear axles along the car (z).</summary>
    public float FrontAxle { get; init; } = 1.35f;
    public float RearAxle { get; init; } = -1.3f;
    public float SuspensionDistance { get; init; } = 0.3f;

    // Look.
    public Color BodyColor { get; init; } = new(0.8f, 0.1f, 0.1f);
    public Color WheelColor { get; init; } = new(0.1f, 0.1f, 0.1f);
    public List<CarPart> Parts { get; init; } = new();
}
