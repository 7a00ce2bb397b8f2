using Jitter2.Dynamics;

namespace Quarn.Engine.Physics;

/// <summary>
/// Ties one physics body to what owns it: a <see cref="Physics.Rigidbody"/> (with the colliders of its
/// hierarchy as shapes) or a single static collider. Stored in the body's Tag.
/// </summary>
internal sealed class BodyLink
{
    public BodyLink(RigidBody body, GameObject owner, Rigidbody? rigidbody, Collider? staticCollider)
    {
        Body = body;
        Owner = owner;
        Rigidbody = rigidbody;
        StaticCollider = staticCollider;
        body.Tag = this;
    }

    public RigidBody Body { get; }
    /// <summary>The object contact reports go to: the rigid body's object, or the static collider's.</summary>
    public GameObject Owner { get; }
    public Rigidbody? Rigidbody { get; }
    public Collider? StaticCollider { get; }
    /// <summary>Colliders whose shapes are on this body.</summary>
    public List<Collider> Colliders { get; } = new(2);
    /// <summary>Set once the body has left the world; reports for it are dropped.</summary>
    public bool Removed { get; set; }
}
