using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Engine.Rendering;

namespace Quarn.Game.Pickups;

/// <summary>
/// Whether a pickup is in play on this client. Taking it hides its look and switches its trigger
/// off; it comes back once the frame times summed since then pass its respawn time. Shared by
/// every kind of pickup, networked or local: each client keeps its own.
/// </summary>
internal sealed class PickupPresence
{
    private readonly float _respawnTime;
    // Seconds left until the pickup is back; -1 while it is in play.
    private float _respawnTimer = -1f;
    private MeshRenderer? _rend;
    private Collider? _coll;

    public PickupPresence(float respawnTime) => _respawnTime = respawnTime;

    /// <summary>The pickup has been taken and is not back yet.</summary>
    public bool IsOut { get; private set; }

    public float RespawnTime => _respawnTime;

    /// <summary>Finds the look and the trigger on the pickup's own object.</summary>
    public void Bind(GameObject pickup)
    {
        _rend = pickup.GetComponent<MeshRenderer>();
        _coll = pickup.GetComponent<Collider>();
    }

    /// <summary>Hides the pickup and starts its respawn time.</summary>
    public void TakeOut()
    {
        SetVisibility(false);
        IsOut = true;
        _respawnTimer = _respawnTime;
    }

    /// <summary>Counts the respawn time down by one frame; brings the pickup back when it has run out.</summary>
    public void Tick(float deltaTime)
    {
        if (_respawnTimer < 0f) return;
        _respawnTimer -= deltaTime;
        if (_respawnTimer >= 0f) return;
        _respawnTimer = -1f;
        SetVisibility(true);
        IsOut = false;
    }

    private void SetVisibility(bool visible)
    {
        if (_rend is not null) _rend.Enabled = visible;
        if (_coll is not null) _coll.Enabled = visible;
    }
}
