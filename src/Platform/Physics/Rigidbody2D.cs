using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Physics;

/// <summary>Plain 2D body data: read and written by game code, not simulated.</summary>
public sealed class Rigidbody2D : Component
{
    public float Mass { get; set; } = 1f;
    public float GravityScale { get; set; } = 1f;
    public Vector2 Velocity { get; set; }
}
