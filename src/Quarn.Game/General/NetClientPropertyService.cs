using Quarn.Engine;
using Quarn.Net;

namespace Quarn.Game.General;

/// <summary>The networked-property helper served by the app's room networking client.</summary>
public sealed class NetClientPropertyService : INetPropertyService
{
    private readonly App _app;

    public NetClientPropertyService(App app) => _app = app;

    // The client is looked up on use, so an app that never touches the network opens no socket.
    private INetClient Client => NetClient.Of(_app);

    public bool OfflineMode => Client.OfflineMode;

    public IReadOnlyDictionary<string, object>? CustomPropertiesOf(NetPlayer player) => player.CustomProperties;

    public void SetCustomProperties(NetPlayer player, IReadOnlyDictionary<string, object?> properties) =>
        Client.SetCustomProperties(player, properties);
}
