/*
 * Chooses what the benchmark executable runs by its first argument. A name matching an
 * IBenchCommand found by reflection runs that command, whose result becomes the exit code; no
 * arguments print the list, and anything else goes to BenchmarkDotNet.
 */
using System.Reflection;
using BenchmarkDotNet.Running;

namespace Quarn.Benchmarks;

/// <summary>A benchmark that measures by itself and prints its figures (`dotnet run -- NAME`).</summary>
public interface IBenchCommand
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Each command is constructed here, even when another one runs, so each needs a public
        // parameterless constructor.
        var commands = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchCommand).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchCommand)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Name)
            .ToList();
        // The match is case-sensitive, and the command's own name is cut from its arguments.
        if (args.Length > 0 && commands.FirstOrDefault(c => c.Name == args[0]) is { } cmd)
            return cmd.Run(args[1..]);
        if (args.Length == 0)
        {
            Console.WriteLine("Bench commands (dotnet run -c Release --project bench/Quarn.Benchmarks -- NAME):");
            foreach (var c in commands) Console.WriteLine($"  {c.Name,-16} {c.Description}");
            Console.WriteLine("Anything else goes to BenchmarkDotNet (e.g. --filter '*').");
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
