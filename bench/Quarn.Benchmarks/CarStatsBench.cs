using System.Globalization;
using Quarn.Game.Content.Cars;

namespace Quarn.Benchmarks;

/// <summary>
/// Whether the garage's stat bars tell the truth: every car of the catalogue driven headless on a
/// flat floor with the player's own keys, its figures beside its four bars, and the rank
/// correlation of each bar with the figure it stands for (speed: top speed in 30 s; acceleration:
/// 0-100 km/h; torque: pull off the line; brakes: stopping distance from 80 km/h), where 1 means
/// the bar orders the cars exactly as they drive. Last, any pair where a dearer car is no better
/// than a cheaper one on any figure.
/// </summary>
public sealed class CarStatsBench : IBenchCommand
{
    public string Name => "carstats";
    public string Description => "the 16 cars driven headless: bars beside 0-50, 0-100, top speed, pull, stopping, turning circle; rank correlations";

    public int Run(string[] args)
    {
        var rows = CarTrials.MeasureAll();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("car                    price   speed  accel torque brake |  0-50 s  0-100 s  top km/h  pull kN  stop80 m  circle30 m");
        foreach (var r in rows)
            Console.WriteLine(string.Create(inv,
                $"{r.Name,-20} {r.Price,7}   {r.Bars[0],5:F2} {r.Bars[1],5:F2}  {r.Bars[2],5:F2} {r.Bars[3],5:F2} | {Time(r.To50),7}  {Time(r.To100),7}  {r.TopSpeed,8:F1}  {r.Pull / 1000,7:F2}  {r.StoppingDistance,8:F1}  {r.TurningCircle,10:F1}"));

        var (speed, accel, torque, brakes) = CarTrials.Correlations(rows);
        Console.WriteLine();
        Console.WriteLine(string.Create(inv, $"rank correlation, speed bar ~ top speed in 30 s:     {speed,5:F2}"));
        Console.WriteLine(string.Create(inv, $"rank correlation, acceleration bar ~ 0-100 km/h:     {accel,5:F2}"));
        Console.WriteLine(string.Create(inv, $"rank correlation, torque bar ~ pull:                 {torque,5:F2}"));
        Console.WriteLine(string.Create(inv, $"rank correlation, brake bar ~ stopping from 80 km/h: {brakes,5:F2}"));

        int worse = 0;
        for (int i = 0; i < rows.Count; i++)
            for (int j = i + 1; j < rows.Count; j++)
            {
                if (rows[j].Price == rows[i].Price || rows[j].BetterOnSomething(rows[i])) continue;
                Console.WriteLine($"  {rows[j].Name} ({rows[j].Price}) is better than {rows[i].Name} ({rows[i].Price}) on no figure");
                worse++;
            }
        Console.WriteLine(worse == 0 ? "every car is better than every cheaper car on at least one figure" : $"{worse} pairs where the dearer car is better on no figure");
        return 0;
    }

    private static string Time(float t) => float.IsFinite(t) ? t.ToString("F2", CultureInfo.InvariantCulture) : "-";
}
