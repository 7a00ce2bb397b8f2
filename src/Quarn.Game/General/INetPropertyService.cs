using Quarn.Engine;
using Quarn.Net;

namespace Quarn.Game.General;

/// <summary>
/// What the networked-property helper needs from the networking service: whether the game plays
/// offline, a player's custom properties, and writing them.
/// </summary>
public interface INetPropertyService
{
    /// <summary>True in offline mode: properties then live in the callers' own fields.</summary>
    bool OfflineMode { get; }

    /// <summary>The custom-property table of <paramref name="player"/> as this client knows it, or null.</summary>
    IReadOnlyDictionary<string, object>? CustomPropertiesOf(NetPlayer player);

    /// <summary>
    /// Sets the given entries in <paramref name="player"/>'s custom properties for every client of
    /// the room (unconditionally, the last write wins). The player may be a remote one.
    /// <paramref name="properties"/> is only read during the call: the caller may reuse it.
    /// </summary>
    void SetCustomProperties(NetPlayer player, IReadOnlyDictionary<string, object?> properties);
}

/// <summary>Finds the current app's property service; an app without one plays offline.</summary>
public static class NetPropertyService
{
    /// <summary>Makes <paramref name="service"/> the property service of <paramref name="app"/> (null removes it).</summary>
    public static void Install(App app, INetPropertyService? service) => app.SetSingleton(service);

    public static INetPropertyService For(App app) => app.TryGetSingleton<INetPropertyService>() ?? Offline.Instance;

    public static INetPropertyService Current => For(App.Current);

    /// <summary>No networking service: always offline. It holds nothing, so one instance serves every app.</summary>
    private sealed class Offline : INetPropertyService
    {
        public static readonly Offline Instance = new();
        public bool OfflineMode => true;
        public IReadOnlyDictionary<string, object>? CustomPropertiesOf(NetPlayer player) => player.CustomProperties;
        public void SetCustomProperties(NetPlayer player, IReadOnlyDictionary<string, object?> properties) { }
    }
}
