using Quarn.Engine;
using Quarn.Engine.Physics;

namespace Quarn.Vehicles;

/// <summary>
/// The rigid body of an object that is followed every frame (the camera's car, a chaser's target):
/// looked up again only when the object changes or the body found is gone.
/// </summary>
internal sealed class FollowedBody
{
    private Transform? _of;
    private Rigidbody? _body;

    public Rigidbody? Of(Transform target)
    {
        if (target != _of || !_body.IsAlive())
        {
            _of = target;
            _body = target.GameObject.GetComponent<Rigidbody>();
        }
        return _body;
    }
}
