using Quarn.Engine;
using Quarn.Game.InGameUi;
using Quarn.Net;

namespace Quarn.Game.Connection;

/// <summary>Makes its widget pulse while the game is neither connected nor connecting, checked once a second.</summary>
public sealed class StatusCheck : Component
{
    public const float CheckInterval = 1f;

    private float _lastCheckTime;
    private ButtonScaler? _scaler;

    protected override void Start()
    {
        _scaler = GetComponent<ButtonScaler>();
        if (_scaler is not null) _scaler.Enabled = false;
    }

    protected override void Update()
    {
        float now = App.Clock.Time;
        if (now <= _lastCheckTime + CheckInterval) return;
        _lastCheckTime = now;
        var net = NetClient.Of(App);
        if (_scaler is not null) _scaler.Enabled = !net.IsConnecting && !net.IsConnected;
    }
}
