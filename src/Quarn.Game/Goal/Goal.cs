using Quarn.Engine;
using Quarn.Engine.Physics;

namespace Quarn.Game.Goal;

/// <summary>
/// The goal mouth: a trigger that notices the ball and announces the goal to the room, and the
/// fireworks and sound that celebrate it (20 s).
/// </summary>
public sealed class Goal : FireworksShow
{
    private static readonly WaitSeconds FireworksTime = new(20f);

    private protected override WaitSeconds ShowTime => FireworksTime;

    protected override void OnTriggerEnter(Collider other)
    {
        var b = other.GameObject.GetComponent<Ball>();
        if (b is not null && !b.InGoal) b.ScoreGoal();
    }
}
