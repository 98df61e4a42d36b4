using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Physics;

/// <summary>
/// A touch between two solid colliders, as the receiving side sees it. The world reuses one instance for
/// every collision event, so read it inside the handler and keep what you need, not the object.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; internal set; }

    /// <summary>The other side's object.</summary>
    public SceneObject Other => Collider.Owner;

    public Transform Transform => Collider.Owner.Transform;

    /// <summary>The other side's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
