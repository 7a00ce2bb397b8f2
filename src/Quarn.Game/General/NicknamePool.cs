using System.Diagnostics;
using System.Globalization;
using Quarn.Engine;

namespace Quarn.Game.General;

/// <summary>
/// One app's nickname pool. Each load adds every line of the "Nicknames" resource, trimmed and with a
/// random spelling (about 35 % lower case, 5 % upper case, 1 % "-de", 1 % "-TR"); dealing draws a name
/// at random and holds it back until every name has been dealt, then starts a new pass. Loads never
/// clear the pool, so later loads add further spelling variants next to the earlier ones.
/// </summary>
internal sealed class NicknamePool
{
    public const string ResourceName = "Nicknames";

    private readonly App _app;
    private readonly Random _rand;
    private readonly HashSet<string> _available = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dealt = new(StringComparer.Ordinal);
    private bool _warnedEmpty;

    public NicknamePool(App app, Random rand)
    {
        _app = app;
        _rand = rand;
    }

    public bool Loaded { get; private set; }
    public IReadOnlySet<string> Available => _available;
    public IReadOnlySet<string> Dealt => _dealt;

    public void Load()
    {
        var watch = Stopwatch.StartNew();
        var text = _app.Resources.LoadText(ResourceName);
        if (text is not null)
        {
            foreach (var piece in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                _available.Add(Respell(piece.Trim()));
        }
        _app.Log.Info("Nicknames loaded. "
            + watch.Elapsed.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) + " milliseconds");
        Loaded = true;
    }

    /// <summary>Four draws per name, always all four and in this order, so a seed gives one spelling.</summary>
    private string Respell(string name)
    {
        // Invariant casing: a name is spelt the same on every machine (no dotted/dotless i surprises).
        if (_rand.NextDouble() > 0.65) name = name.ToLowerInvariant();
        if (_rand.NextDouble() > 0.95) name = name.ToUpperInvariant();
        if (_rand.NextDouble() > 0.99) name += "-de";
        if (_rand.NextDouble() > 0.99) name += "-TR";
        return name;
    }

    public string Deal()
    {
        if (!Loaded) Load();
        if (_available.Count == 0)
        {
            _available.UnionWith(_dealt);
            _dealt.Clear();
        }
        if (_available.Count == 0) return FallbackName();

        int index = _rand.Next(_available.Count);
        var name = _available.ElementAt(index);
        _dealt.Add(name);
        _available.Remove(name);
        return name;
    }

    /// <summary>
    /// Without a single name (no resource, or an empty one) a computer car still needs a label that
    /// passes for a player's; the gap is logged once per app.
    /// </summary>
    private string FallbackName()
    {
        if (!_warnedEmpty)
        {
            _warnedEmpty = true;
            _app.Log.Warning("The nickname pool is empty; computer cars get numbered player names.");
        }
        return "Player" + _rand.Next(1000, 10000).ToString(CultureInfo.InvariantCulture);
    }
}
