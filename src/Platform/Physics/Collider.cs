using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Physics;

/// <summary>Base of the box, sphere and capsule colliders.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports enter, stay and exit instead of collisions.</summary>
    public bool IsTrigger { get; set; }
}
