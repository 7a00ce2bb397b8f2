namespace Quarn.Benchmarks;

/// <summary>
/// This process's CPU time split by what its threads do (Linux, from /proc): the network loops
/// (LiteNetLib's logic and receive threads), the garbage collector, and everything else — the
/// thread pool, where the cluster runtime, its sockets and the server's reports run.
/// </summary>
internal static class ThreadCpu
{
    public static (double NetSeconds, double GcSeconds, double OtherSeconds) Split()
    {
        double net = 0, gc = 0, other = 0;
        if (!Directory.Exists("/proc/self/task")) return (0, 0, 0);
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                // Fields after the parenthesised name: state is field 3, utime 14 and stime 15.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                double seconds = (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
                if (name.StartsWith("LogicThread") || name.StartsWith("ReceiveThread")) net += seconds;
                else if (name.Contains("GC")) gc += seconds;
                else other += seconds;
            }
            catch (IOException) { } // the thread ended meanwhile
            catch (UnauthorizedAccessException) { }
        }
        return (net, gc, other);
    }
}
