using System.Collections.Concurrent;
using System.Diagnostics;

namespace Quarn.Benchmarks;

/// <summary>A process of a network bench (a server or a load process): this executable again, talked to over its standard input and output.</summary>
internal sealed class Child
{
    public required Process Process { get; init; }
    public required bool IsLoad { get; init; }
    private readonly BlockingCollection<string> _lines = new();

    /// <param name="command">the bench command the child runs (its first argument)</param>
    /// <param name="nice">run at a lower priority (Linux): load processes must not take the server's cores</param>
    /// <param name="environment">variables set for the child (a heap limit)</param>
    public static Child Start(List<Child> all, string command, bool nice, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var exe = Environment.ProcessPath!;
        var niced = nice && OperatingSystem.IsLinux() && File.Exists("/usr/bin/nice");
        var psi = new ProcessStartInfo(niced ? "/usr/bin/nice" : exe) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = false, UseShellExecute = false };
        if (niced) { psi.ArgumentList.Add("-n"); psi.ArgumentList.Add("10"); psi.ArgumentList.Add(exe); }
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Child).Assembly.Location);
        psi.ArgumentList.Add(command);
        foreach (var x in args) psi.ArgumentList.Add(x);
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        var child = new Child { Process = p, IsLoad = args.Length > 0 && args[0] == "load" };
        var reader = new Thread(() =>
        {
            string? l;
            while ((l = p.StandardOutput.ReadLine()) is not null) child._lines.Add(l);
            child._lines.CompleteAdding();
        }) { IsBackground = true };
        reader.Start();
        all.Add(child);
        return child;
    }

    public void Send(string line) { Process.StandardInput.WriteLine(line); Process.StandardInput.Flush(); }

    /// <summary>The rest of the first line starting with <paramref name="prefix"/>, or null after the timeout.</summary>
    public string? WaitFor(string prefix, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (!_lines.TryTake(out var l, 200)) { if (_lines.IsCompleted) return null; continue; }
            if (l.StartsWith(prefix)) return l[prefix.Length..];
            Console.WriteLine("    | " + l);
        }
        return null;
    }

    public void Quit()
    {
        try { Send("quit"); } catch (IOException) { }
        if (!Process.WaitForExit(10_000)) Kill();
    }

    public void Kill()
    {
        try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    }
}
