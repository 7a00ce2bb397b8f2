using System.Globalization;
using System.Text;
using Quarn.Engine;
using Quarn.Game.IoCar;
using Quarn.Vehicles;

namespace Quarn.Game.General;

/// <summary>
/// A developer's trace of the arena: five times a second it logs where the local car is, which
/// way it heads and how fast (km/h), and where every other player's car is; Home writes a screenshot. The
/// window tests steer by it. It is in the arena only when the QUARN_TRACE environment variable
/// is 1, and draws nothing.
/// </summary>
public sealed class CarTrace : Component
{
    public const string EnvironmentVariable = "QUARN_TRACE";
    public const float Interval = 0.2f;

    public static bool Wanted => Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";

    private readonly List<IOPlayer> _cars = new();
    private readonly StringBuilder _line = new();
    private float _next;
    private int _shots;

    protected override void Update()
    {
        if (App.Input.GetKeyDown(Key.Home)) App.Screen.CaptureScreenshot($"arena_{++_shots}.png");
        float now = App.Clock.RealTime;
        if (now < _next) return;
        _next = now + Interval;
        var mine = App.Scenes.FindObjectOfType<NetMatchManager>()?.PlayerCar;
        if (!mine.IsAlive()) return;
        var f = mine!.Transform.Forward;
        _line.Clear().Append("Trace: me ");
        Append(mine.Transform.Position.X).Append(' ');
        Append(mine.Transform.Position.Z).Append(' ');
        Append(MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg).Append(' ');
        Append(mine.GetComponent<CarController>()?.CurrentSpeed ?? 0f);
        App.Scenes.FindObjectsOfType(_cars);
        int ai = 0;
        for (int i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            if (car.IsAi) ai++;
            if (car.IsAi || car.GameObject == mine) continue;
            _line.Append("; other ");
            Append(car.Transform.Position.X).Append(' ');
            Append(car.Transform.Position.Z);
        }
        _line.Append("; ai ").Append(ai);
        App.Log.Info(_line.ToString());
    }

    private StringBuilder Append(float v) => _line.Append(v.ToString("F2", CultureInfo.InvariantCulture));
}
