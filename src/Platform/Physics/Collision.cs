namespace CinderMarrow.Platform.Physics;

/// <summary>A touch between two solid colliders, as the receiving side sees it.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; }
    public Core.SceneObject Other => Collider.Owner;
}
