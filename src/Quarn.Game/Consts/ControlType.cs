namespace Quarn.Game.Consts;

/// <summary>The steering control; saved as its integer value under "ControlsPref".</summary>
public enum ControlType
{
    /// <summary>On-screen arrow buttons.</summary>
    Arrows = 0,
    /// <summary>On-screen steering wheel.</summary>
    Wheel = 1,
    /// <summary>Tilting the device (mouse or gamepad stick at a desk).</summary>
    Accelerometer = 2,
}
