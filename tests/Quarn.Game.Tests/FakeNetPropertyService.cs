using Quarn.Net;
using Quarn.Game.General;

namespace Quarn.Game.Tests;

/// <summary>
/// A networking service as the property helper sees it: players' tables held here, and a write
/// recorded and applied to the owner's table, as the room does once it relays the change.
/// </summary>
internal sealed class FakeNetPropertyService : INetPropertyService
{
    private readonly Dictionary<NetPlayer, Dictionary<string, object>> _tables = new();

    public bool OfflineMode { get; set; }
    public List<(NetPlayer Player, IReadOnlyDictionary<string, object?> Properties)> Writes { get; } = new();

    public IReadOnlyDictionary<string, object>? CustomPropertiesOf(NetPlayer player) =>
        _tables.TryGetValue(player, out var t) ? t : null;

    public void SetCustomProperties(NetPlayer player, IReadOnlyDictionary<string, object?> properties)
    {
        Writes.Add((player, new Dictionary<string, object?>(properties))); // the caller may reuse its table
        foreach (var (key, value) in properties) Table(player)[key] = value!;
    }

    public Dictionary<string, object> Table(NetPlayer player)
    {
        if (!_tables.TryGetValue(player, out var t)) _tables[player] = t = new Dictionary<string, object>();
        return t;
    }
}
