using Quarn.Engine;
using Quarn.Net;

namespace Quarn.Game.General;

/// <summary>
/// The one place that reads and writes a networked player property ("Score"). Online the value lives
/// in the custom properties of the player who owns the car's view, so every client sees it; offline it
/// lives in a plain field of the calling component.
/// </summary>
public static class Helper
{
    /// <summary>
    /// Offline: <paramref name="offlineValue"/>, whatever the owner's table may still hold. Online: the
    /// owner's entry under <paramref name="property"/>, or <paramref name="defaultValue"/> when there is no
    /// view (never set or destroyed), no owner or no such entry. An entry of another type than
    /// <typeparamref name="T"/>, or a number that is not finite, reads as <paramref name="defaultValue"/>
    /// with one warning.
    /// </summary>
    public static T GetCustomProperty<T>(NetView? view, string property, T offlineValue, T defaultValue)
    {
        var net = NetPropertyService.Current;
        if (net.OfflineMode) return offlineValue;
        if (!view.IsAlive()) return defaultValue;
        var owner = view!.Owner;
        if (owner is null) return defaultValue;
        var table = net.CustomPropertiesOf(owner);
        if (table is null || !table.TryGetValue(property, out var entry)) return defaultValue;
        if (entry is T value && IsFinite(entry)) return value;
        if (entry is null && default(T) is null) return default!;
        // Any client may write another player's table, so a value of another type (or a number
        // that is not finite) can arrive from the network: it reads as the default.
        App.Current.Log.Warning($"Player property '{property}' holds {Describe(entry)}, not a {typeof(T).Name}; reading {defaultValue}.");
        return defaultValue;
    }

    private static bool IsFinite(object? entry) => entry switch
    {
        float f => float.IsFinite(f),
        double d => double.IsFinite(d),
        _ => true,
    };

    private static string Describe(object? entry) => entry is null ? "null" : $"{entry.GetType().Name} {entry}";

    /// <summary>
    /// Offline: stores <paramref name="value"/> into <paramref name="offlineVariable"/>. Online: sets
    /// <paramref name="property"/> on the view's owner for all clients (the owner may be a remote player)
    /// and leaves <paramref name="offlineVariable"/> untouched.
    /// </summary>
    public static void SetCustomProperty<T>(NetView? view, string property, ref T offlineVariable, T value)
    {
        var net = NetPropertyService.Current;
        if (net.OfflineMode)
        {
            offlineVariable = value;
            return;
        }
        // Callers only write for a car whose view exists; should one slip through (the car was just
        // destroyed), the write has nowhere to go and is dropped with a line in the log.
        var owner = view.IsAlive() ? view!.Owner : null;
        if (owner is null)
        {
            App.Current.Log.Warning($"Player property '{property}' not written: the car has no view or owner.");
            return;
        }
        // The score is written at every contact: its one-entry table is reused (the service only
        // reads it during the call), one per thread, since games on other threads (tests run several
        // at once) write too. A write made from inside another one gets a table of its own.
        var reused = _oneWrite ??= new Dictionary<string, object?>(1, StringComparer.Ordinal);
        var table = reused.Count == 0 ? reused : new Dictionary<string, object?>(1, StringComparer.Ordinal);
        table[property] = value;
        try { net.SetCustomProperties(owner, table); }
        finally { table.Clear(); }
    }

    [ThreadStatic] private static Dictionary<string, object?>? _oneWrite;
}
