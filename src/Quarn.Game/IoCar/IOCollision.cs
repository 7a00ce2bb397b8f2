using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Game.Garage;

namespace Quarn.Game.IoCar;

/// <summary>
/// Turns a contact between two cars into a push, score and coins. Both cars of a contact run
/// it, each for itself: it pushes its own car back along the contact normal in proportion to
/// the relative speed, gives the other car the squared relative speed as score (half for a
/// computer car), and pays this client's profile 2 coins, or now and then 5. Contacts with
/// anything that is not a car (walls, the ball, pins, pickups) are ignored here.
/// </summary>
public sealed class IOCollision : Component
{
    public const float PushFactor = 600f;
    public const float CoinChance = 0.9f;
    public const int SmallCoins = 2;
    public const int LargeCoins = 5;
    public const int AiScoreDivisor = 2;

    private IOPlayer? _ioPlayer;
    private Rigidbody? _rigidbody;

    /// <summary>The player state of this car.</summary>
    public IOPlayer? IoPlayer => _ioPlayer.IsAlive() ? _ioPlayer : _ioPlayer = GetComponent<IOPlayer>();

    protected override void Start()
    {
        _rigidbody = GetComponent<Rigidbody>();
        _ioPlayer = GetComponent<IOPlayer>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject.GetComponent<IOCollision>();
        if (other is null) return;

        var v = collision.RelativeVelocity;
        var n = collision.Contacts.Length > 0 ? collision.Contacts[0].Normal : Vector3.Zero;
        float m = v.Length();
        (_rigidbody ??= GetComponent<Rigidbody>())?.AddForce(n * m * PushFactor, ForceMode.Impulse);

        if (other.IoPlayer is { } p)
        {
            int k = ScoreFor(v.LengthSquared(), p.IsAi);
            p.Score = AddClamped(p.Score, k);
        }

        int coins = App.Random.Value < CoinChance ? SmallCoins : LargeCoins;
        PlayerManager.Instance.AddCash(coins);
        IoPlayer?.UpdateCash(coins);
    }

    /// <summary>
    /// The score a contact gives: the squared relative speed without its fraction, halved for a
    /// computer car. Never negative, and a speed too large to count (or not a number) gives the
    /// most an integer holds or nothing, never a wrapped value.
    /// </summary>
    public static int ScoreFor(float squaredSpeed, bool isAi)
    {
        int k = !(squaredSpeed > 0f) ? 0 : squaredSpeed >= int.MaxValue ? int.MaxValue : (int)squaredSpeed;
        return isAi ? k / AiScoreDivisor : k;
    }

    private static int AddClamped(int score, int k) => score > int.MaxValue - k ? int.MaxValue : score + k;
}
