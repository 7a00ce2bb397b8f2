namespace Quarn.Benchmarks;

/// <summary>"--name value" pairs of the relay benchmark's processes.</summary>
internal sealed class NetBenchArgs
{
    private readonly Dictionary<string, string> _values = new();

    public static NetBenchArgs Parse(string[] args)
    {
        var a = new NetBenchArgs();
        for (int i = 0; i < args.Length; i++)
            if (args[i].StartsWith("--"))
                a._values[args[i][2..]] = i + 1 < args.Length && !args[i + 1].StartsWith("--") ? args[++i] : "true";
        return a;
    }

    public bool Has(string name) => _values.ContainsKey(name);
    public string Str(string name, string fallback = "") => _values.GetValueOrDefault(name, fallback);
    public int Int(string name, int fallback = 0) => _values.TryGetValue(name, out var v) ? int.Parse(v) : fallback;
    public long Long(string name) => long.Parse(_values[name]);
}
