using Quarn.Engine;

namespace Quarn.Game.Pickups;

/// <summary>
/// Gives every local pickup a random heading when the arena starts and keeps the local coins
/// spinning. Half of the coins turn on each frame, alternately, so a frame touches only half
/// of them; the coins are gathered once at start, so one added later does not spin.
/// </summary>
public sealed class Rotator : Component
{
    public const float SpinStep = 2.75f;

    private SimpleCoinPickup[] _coinPickups = Array.Empty<SimpleCoinPickup>();
    private int _frame;

    protected override void Start()
    {
        foreach (var pickup in App.Scenes.FindObjectsOfType<SimplePickupBase>())
        {
            var t = pickup.Transform;
            var e = t.LocalEulerAngles;
            t.LocalRotation = MathUtil.Euler(e.X, App.Random.Range(0, 90), e.Z);
        }
        _coinPickups = App.Scenes.FindObjectsOfType<SimpleCoinPickup>().ToArray();
    }

    protected override void Update()
    {
        _frame++;
        int n = _coinPickups.Length;
        int h = n / 2;
        int from = _frame % 2 == 0 ? 0 : h;
        int to = _frame % 2 == 0 ? h : n;
        for (int i = from; i < to; i++)
            if (_coinPickups[i].IsAlive()) RotateTrans(_coinPickups[i].Transform);
    }

    private static void RotateTrans(Transform trans)
    {
        var e = trans.LocalEulerAngles;
        trans.LocalRotation = MathUtil.Euler(e.X, e.Y + SpinStep, e.Z);
    }
}
