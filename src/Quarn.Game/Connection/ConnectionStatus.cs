using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using Quarn.Game.InGameUi;
using Quarn.Game.Localize;
using Quarn.Net;

namespace Quarn.Game.Connection;

/// <summary>
/// A label naming the connection state in the player's language: yellow while connecting, green
/// when connected, red and pulsing when disconnected or disconnecting. The state is read every
/// seventh frame and the label changes only when it does, so the label keeps the text it was
/// made with until the first change.
/// </summary>
public sealed class ConnectionStatus : Component
{
    public const int CheckEveryFrames = 7;
    public static readonly Color Connecting = new(1f, 235f / 255f, 4f / 255f, 1f);

    private Text? _text;
    private int _i;
    private ClientState _lastConnectionState = ClientState.Disconnected;
    private ButtonScaler? _scaler;

    protected override void Start()
    {
        _text = GetComponent<Text>();
        _scaler = GetComponent<ButtonScaler>();
    }

    protected override void Update()
    {
        _i++;
        if (_i % CheckEveryFrames != 0) return;
        var state = NetClient.Of(App).NetworkClientState;
        if (state == _lastConnectionState) return;
        _lastConnectionState = state;
        var key = GetConnectState();
        if (_text is not null) _text.Content = LocalDicts.Translate(key) ?? key;
    }

    private string GetConnectState()
    {
        switch (NetClient.Of(App).NetworkClientState)
        {
            case ClientState.Disconnected: Show(Color.Red, pulse: true); return "disconnected";
            case ClientState.Connecting: Show(Connecting, pulse: false); return "connecting";
            case ClientState.Connected: Show(Color.Green, pulse: false); return "connected";
            case ClientState.Disconnecting: Show(Color.Red, pulse: true); return "disconnecting";
            default: return "connection_state";
        }
    }

    private void Show(Color color, bool pulse)
    {
        if (_text is not null) _text.Color = color;
        // The plain enabled state: the pulse goes on from where it stopped.
        if (_scaler is not null) _scaler.Enabled = pulse;
    }
}
