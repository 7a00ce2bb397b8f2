using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Game.Consts;
using Quarn.Vehicles;

namespace Quarn.Game.Content.Cars;

/// <summary>
/// How a catalogue car really drives, measured headless on a flat floor with the player's own keys:
/// the figures that the garage's four stat bars stand for, and two more. The cars are tuned so
/// that each bar orders them as these figures do (see the benchmark "carstats").
/// </summary>
public static class CarTrials
{
    private const float Dt = 1f / 30f;

    /// <summary>One car's figures beside its bars (speed, acceleration, torque, brakes as the garage computes them).</summary>
    public sealed record Figures(string Name, int Price, float[] Bars, float To50, float To100, float TopSpeed, float Pull,
        float StoppingDistance, float TurningCircle)
    {
        /// <summary>Strictly better than <paramref name="other"/> on at least one figure (lower is better for times and distances).</summary>
        public bool BetterOnSomething(Figures other) =>
            To50 < other.To50 - 0.005f || To100 < other.To100 - 0.005f || TopSpeed > other.TopSpeed + 0.05f || Pull > other.Pull + 5f
            || StoppingDistance < other.StoppingDistance - 0.05f || TurningCircle < other.TurningCircle - 0.05f;
    }

    /// <summary>Every car of the catalogue, cheapest first.</summary>
    public static List<Figures> MeasureAll()
    {
        var rows = new List<Figures>();
        foreach (var setup in CarCatalogue.All) rows.Add(Measure(setup));
        rows.Sort(static (a, b) => a.Price.CompareTo(b.Price));
        return rows;
    }

    public static Figures Measure(CarSetup setup)
    {
        int price = 0;
        foreach (var (id, name) in Statics.CarNoToName)
            if (name == setup.Name) price = Statics.CarToPrice[id];
        var bars = new[]
        {
            setup.MaxSpeed / 400f, setup.EngineTorque / setup.Mass / 4f, setup.EngineTorque / 15000f, setup.BrakeTorque / 20000f,
        };
        var (to50, to100, top) = Launch(setup);
        return new Figures(setup.Name, price, bars, to50, to100, top, Pull(setup), Stopping(setup), Circle(setup));
    }

    /// <summary>The four rank correlations: each bar against its figure, signed so that 1 means the bar tells the truth.</summary>
    public static (double Speed, double Acceleration, double Torque, double Brakes) Correlations(IReadOnlyList<Figures> rows) =>
        (Spearman(rows, r => r.Bars[0], r => r.TopSpeed),
         Spearman(rows, r => r.Bars[1], r => -r.To100),
         Spearman(rows, r => r.Bars[2], r => r.Pull),
         Spearman(rows, r => r.Bars[3], r => -r.StoppingDistance));

    /// <summary>Full throttle from rest for 30 s: the seconds to 50 and to 100 km/h, and the best speed.</summary>
    private static (float To50, float To100, float Top) Launch(CarSetup setup)
    {
        using var floor = new Floor(setup);
        floor.Hold(Key.Up);
        float to50 = float.PositiveInfinity, to100 = float.PositiveInfinity, top = 0, t = 0;
        for (int i = 0; i < 900; i++)
        {
            floor.Step();
            t += Dt;
            float kmh = floor.Car.ForwardSpeed * 3.6f;
            if (kmh >= 50 && float.IsInfinity(to50)) to50 = t;
            if (kmh >= 100 && float.IsInfinity(to100)) to100 = t;
            top = MathF.Max(top, kmh);
        }
        return (to50, to100, top);
    }

    /// <summary>The pull off the line: mass times the mean acceleration over the first half second, in newtons.</summary>
    private static float Pull(CarSetup setup)
    {
        using var floor = new Floor(setup);
        floor.Hold(Key.Up);
        for (int i = 0; i < 15; i++) floor.Step();
        return setup.Mass * floor.Car.ForwardSpeed / (15 * Dt);
    }

    /// <summary>Up to 80 km/h, then the brake key: metres to a stop.</summary>
    private static float Stopping(CarSetup setup)
    {
        using var floor = new Floor(setup);
        floor.Hold(Key.Up);
        for (int i = 0; i < 900 && floor.Car.ForwardSpeed * 3.6f < 80; i++) floor.Step();
        floor.Release(Key.Up);
        floor.Hold(Key.Space);
        var from = floor.Car.Transform.Position;
        for (int i = 0; i < 900 && floor.Car.ForwardSpeed > 0.15f; i++) floor.Step();
        var d = floor.Car.Transform.Position - from;
        return new Vector2(d.X, d.Z).Length();
    }

    /// <summary>Full steering with the speed held near 30 km/h by the throttle key: the diameter of the circle driven.</summary>
    private static float Circle(CarSetup setup)
    {
        using var floor = new Floor(setup);
        floor.Hold(Key.Right);
        float maxX = float.MinValue, minX = float.MaxValue, maxZ = float.MinValue, minZ = float.MaxValue;
        for (int i = 0; i < 900; i++)
        {
            if (floor.Car.ForwardSpeed * 3.6f < 30) floor.Hold(Key.Up); else floor.Release(Key.Up);
            floor.Step();
            if (i < 300) continue; // into the circle first
            var p = floor.Car.Transform.Position;
            maxX = MathF.Max(maxX, p.X); minX = MathF.Min(minX, p.X);
            maxZ = MathF.Max(maxZ, p.Z); minZ = MathF.Min(minZ, p.Z);
        }
        return (maxX - minX + (maxZ - minZ)) * 0.5f;
    }

    /// <summary>Spearman's rank correlation; ties share their mean rank.</summary>
    public static double Spearman<T>(IReadOnlyList<T> rows, Func<T, float> a, Func<T, float> b)
    {
        var ra = Ranks(rows.Select(a).ToArray());
        var rb = Ranks(rows.Select(b).ToArray());
        double ma = ra.Average(), mb = rb.Average(), num = 0, da = 0, db = 0;
        for (int i = 0; i < ra.Length; i++)
        {
            num += (ra[i] - ma) * (rb[i] - mb);
            da += (ra[i] - ma) * (ra[i] - ma);
            db += (rb[i] - mb) * (rb[i] - mb);
        }
        return da == 0 || db == 0 ? 0 : num / Math.Sqrt(da * db);
    }

    private static double[] Ranks(float[] values)
    {
        var order = Enumerable.Range(0, values.Length).OrderBy(i => values[i]).ToArray();
        var ranks = new double[values.Length];
        for (int i = 0; i < order.Length;)
        {
            int j = i;
            while (j + 1 < order.Length && values[order[j + 1]] == values[order[i]]) j++;
            for (int k = i; k <= j; k++) ranks[order[k]] = (i + j) / 2.0;
            i = j + 1;
        }
        return ranks;
    }

    /// <summary>One car standing on a wide flat floor in an app of its own, settled on its springs, driven by the player's keys.</summary>
    private sealed class Floor : IDisposable
    {
        private readonly App _app;
        private readonly App.CurrentScope _scope;

        public Floor(CarSetup setup)
        {
            _app = new App(new AppOptions { Seed = 1 });
            _app.Scenes.SetBuildList(new[] { new SceneDefinition("Floor", static _ => { }) });
            _app.Scenes.LoadScene(0);
            _scope = _app.MakeCurrent();
            var floor = new GameObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            var box = floor.AddComponent<BoxCollider>();
            box.Size = new Vector3(4000, 1, 4000);
            box.Friction = 0.8f;
            var car = CarBuilder.Build(setup);
            car.Transform.Position = new Vector3(0, 0.3f, -1500);
            Car = car.GetComponent<CarController>()!;
            for (int i = 0; i < 45; i++) Step();
        }

        public CarController Car { get; }
        public void Hold(Key key) => _app.Input.SetKey(key, true);
        public void Release(Key key) => _app.Input.SetKey(key, false);
        public void Step() => _app.Frame(Dt);
        public void Dispose() => _scope.Dispose();
    }
}
