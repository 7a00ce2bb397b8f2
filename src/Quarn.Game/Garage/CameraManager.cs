using Quarn.Engine;

namespace Quarn.Game.Garage;

/// <summary>Lets the garage camera turn only while the pointer (mouse button or finger) is held down.</summary>
public sealed class CameraManager : Component
{
    public bool RotationEnabled { get; set; } = true;

    private MouseOrbiter? _orbiter;

    protected override void Awake() => _orbiter = GetComponent<MouseOrbiter>();

    protected override void Update()
    {
        if (_orbiter is null) return;
        var input = App.Input;
        bool held = input.GetMouseButton(0) || input.TouchCount > 0;
        _orbiter.EnableOrbit = held && RotationEnabled;
    }
}
