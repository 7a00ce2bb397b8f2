using System.Diagnostics;
using Quarn.Engine;

namespace Quarn.Benchmarks;

/// <summary>Times frames of an app one by one and counts what they allocate on this thread.</summary>
internal readonly record struct FrameMeasure(double[] SortedMs, long Bytes, int Gen0Collections)
{
    public int Frames => SortedMs.Length;
    public double Mean => SortedMs.Average();
    public double P50 => SortedMs[Frames / 2];
    public double P99 => SortedMs[Math.Min(Frames - 1, (int)Math.Ceiling(Frames * 0.99) - 1)];
    public double Max => SortedMs[^1];
    public double BytesPerFrame => (double)Bytes / Frames;

    public static FrameMeasure Run(App app, int frames, float dt)
    {
        var times = new double[frames];
        long startBytes = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            app.Frame(dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        int collections = GC.CollectionCount(0) - gen0;
        Array.Sort(times);
        return new FrameMeasure(times, bytes, collections);
    }
}
