using Quarn.Engine;
using Quarn.Vehicles;

namespace Quarn.Game.IoCar;

/// <summary>
/// The arena's reset on request: the HUD's reset button sets the local car back on its wheels
/// (at most once every 2 seconds). The local car hands its controller over when it starts.
/// </summary>
public sealed class IoCarResetter : Component
{
    private CarController? _controller;

    public void SetController(CarController? controller) => _controller = controller;

    /// <summary>Sets the local car upright; does nothing before the local car has started.</summary>
    public void Reset()
    {
        if (_controller.IsAlive()) _controller!.ForceReset();
    }
}
