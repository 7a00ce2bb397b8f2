using System.Collections;
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Game.Garage;
using Quarn.Game.IoCar;
using Quarn.Game.Pickups;
using Quarn.Net;

namespace Quarn.Game.Goal;

/// <summary>
/// The arena's ball, a scene object of the room that its master client simulates. It remembers
/// the last car that touched it. A goal is announced to the room ("Score"): every client sets
/// off the goal's fireworks, takes the ball out of play for 15 s and drops it back from high
/// up at a random spot; only the owner of the car that touched it last is paid. A ball that
/// falls off the arena comes back the same way, without fireworks or pay.
/// Which car touched it last is decided where the ball is simulated: the other clients see
/// only copies meet a copy, so the ball's owner tells them ("Touched"), and a goal then pays
/// one player, the same on every client. A player whose car meets the ball on its own client
/// tells the owner ("Kicked"), who counts the touch and kicks the ball on.
/// </summary>
public sealed class Ball : Component
{
    public const float FallHeight = -25f;
    public const float DropHeight = 100f;
    public const int DropRangeMin = -25;
    public const int DropRangeMaxExclusive = 25;
    public const float GoalTorque = 25f;
    public const int GoalCoins = 250;
    public static readonly Vector3 ParkingPosition = new(-9999f, -9999f, -9999f);
    /// <summary>The ball's bounce, as its collider in the course has it.</summary>
    public const float Restitution = 0.6f;
    /// <summary>The hardest kick a report can give the ball (m/s).</summary>
    public const float MaxKick = 40f;
    /// <summary>How far from the ball the owner may see a reported kicker's car: copies arrive late.</summary>
    public const float KickReach = 10f;
    private static readonly WaitSeconds OutOfPlayTime = new(15f);

    private bool _resetting;
    private Rigidbody? _rigid;
    private Goal? _goal;

    /// <summary>The player state of the last car that touched the ball since it came into play.</summary>
    public IOPlayer? LastTouched { get; private set; }
    public NetView? View { get; private set; }
    /// <summary>A goal has been counted and the ball is not back in play yet.</summary>
    public bool InGoal { get; private set; }

    protected override void Start()
    {
        _rigid = GetComponent<Rigidbody>();
        View = GetComponent<NetView>();
        _goal = App.Scenes.FindObjectOfType<Goal>();
    }

    // Where the room shares the ball's motion, its owner moves it and the other clients follow:
    // only the owner parks, drops and catches a fall. Everyone keeps the goal's state.
    private bool MovesHere => View is not { } v || v.IsMine || !v.SyncTransform;

    protected override void OnCollisionEnter(Collision collision)
    {
        var p = collision.GameObject.GetComponent<IOPlayer>();
        if (p is null) return;
        if (MovesHere)
        {
            Touch(p);
            return;
        }
        // This client's copy of the ball only follows its owner, so under this client's car it
        // stands like a wall, and the owner's copy of the car arrives late and may never reach it.
        // The owner is told of the touch and of the kick the ball would have had.
        if (p.View is { IsMine: true, ViewId: not 0 } car && View is { } view && collision.Contacts.Length > 0)
            view.RPC(nameof(Kicked), RpcTarget.MasterClient, car.ViewId, KickOf(collision.RelativeVelocity, collision.Contacts[0].Normal));
    }

    /// <summary>
    /// The change of the ball's velocity when a car closing at <paramref name="relativeVelocity"/>
    /// meets it along <paramref name="normal"/> (from the car towards the ball): a car outweighs the
    /// ball many times over, so the ball bounces off it at the closing speed and its bounce again.
    /// </summary>
    internal static Vector3 KickOf(Vector3 relativeVelocity, Vector3 normal)
    {
        float closing = Vector3.Dot(relativeVelocity, normal);
        return closing > 0f ? Limited(normal * closing * (1f + Restitution)) : Vector3.Zero;
    }

    /// <summary>A kick no harder than <see cref="MaxKick"/>; nothing for one that is not a number.</summary>
    internal static Vector3 Limited(Vector3 kick)
    {
        if (!MathUtil.IsFinite(kick)) return Vector3.Zero;
        float length = kick.Length();
        return length > MaxKick ? kick * (MaxKick / length) : kick;
    }

    private void Touch(IOPlayer p)
    {
        if (p == LastTouched) return;
        LastTouched = p;
        // A computer car is this client's alone: the others hear of no car (id 0) touching it.
        if (View is { ViewId: not 0 } view)
            view.RPC(nameof(Touched), RpcTarget.Others, p.View is { ViewId: not 0 } car ? car.ViewId : 0);
    }

    /// <summary>
    /// A player's car met its copy of the ball (on that player's client): the ball's owner takes it
    /// as a touch and gives the ball the kick, if the car is the sender's and near the ball here.
    /// </summary>
    [NetRpc]
    private void Kicked(int carViewId, Vector3 kick, NetMessageInfo info)
    {
        var car = NetClient.Of(App).Find(carViewId);
        var p = car?.GetComponent<IOPlayer>();
        if (!MovesHere || p is null || info.Sender is null || car!.Owner?.ActorNumber != info.Sender.ActorNumber
            || Vector3.Distance(car.Transform.Position, Transform.Position) > KickReach)
        {
            App.Log.Warning($"Ball: a kick by car {carViewId} reported by player {info.Sender?.ActorNumber} is ignored.");
            return;
        }
        if (_resetting || InGoal) return;
        Touch(p);
        if (_rigid is { IsKinematic: false } body) body.Velocity += Limited(kick);
    }

    /// <summary>The ball's owner says which car touched it last (0: none that this client knows).</summary>
    [NetRpc]
    private void Touched(int carViewId, NetMessageInfo info)
    {
        if (MovesHere || info.Sender is null || View?.Owner is not { } owner || info.Sender.ActorNumber != owner.ActorNumber)
        {
            App.Log.Warning($"Ball: a touch reported by player {info.Sender?.ActorNumber}, who does not move the ball, is ignored.");
            return;
        }
        LastTouched = carViewId == 0 ? null : NetClient.Of(App).Find(carViewId)?.GetComponent<IOPlayer>();
    }

    protected override void Update()
    {
        if (!_resetting && MovesHere && Transform.Position.Y < FallHeight) StartRoutine(ResetPos());
    }

    /// <summary>Tells the room that the ball is in the goal.</summary>
    public void ScoreGoal()
    {
        if (View is { } view) view.RPC(nameof(Score), RpcTarget.All);
        else Score();
    }

    /// <summary>The room's "Score": the first call while the ball is in play counts the goal here.</summary>
    [NetRpc]
    public void Score()
    {
        if (InGoal) return;
        InGoal = true;
        App.Log.Warning("Score goal");
        _goal?.StartFireworks();
        StartRoutine(ResetPos());
        var scorer = LastTouched;
        if (scorer.IsAlive() && PickupBase.OwnedHere(scorer!))
        {
            scorer!.UpgradeEngineTorqueByPickup(GoalTorque);
            PlayerManager.Instance.AddCash(GoalCoins);
            scorer.UpdateCash(GoalCoins);
        }
    }

    /// <summary>Takes the ball out of play and drops it back in 15 s.</summary>
    public void Reset() => StartRoutine(ResetPos());

    public void SetInGoal() => InGoal = true;

    private IEnumerator ResetPos()
    {
        // Marked at once, so the parked ball (far below the arena) does not start a second reset.
        _resetting = true;
        if (MovesHere && _rigid is not null)
        {
            _rigid.Velocity = Vector3.Zero;
            _rigid.AngularVelocity = Vector3.Zero;
            Transform.Position = ParkingPosition;
            _rigid.IsKinematic = true;
        }
        yield return OutOfPlayTime;
        if (MovesHere && _rigid is not null)
        {
            _rigid.IsKinematic = false;
            int x = App.Random.Range(DropRangeMin, DropRangeMaxExclusive);
            int z = App.Random.Range(DropRangeMin, DropRangeMaxExclusive);
            Transform.Position = new Vector3(x, DropHeight, z);
        }
        _resetting = false;
        LastTouched = null;
        InGoal = false;
    }
}
