using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Physics;

/// <summary>
/// A body moved by the physics step: each fixed step adds gravity and the forces gathered since the last step,
/// applies linear drag and moves the transform by the velocity. A kinematic body is moved only by whoever sets
/// its transform; it still takes part in trigger and collision events.
/// </summary>
public sealed class Rigidbody : Component
{
    private const float MinMass = 1e-7f;
    private float _mass = 1f;
    private float _drag;

    internal Vector3 PendingForce;
    internal int WorldIndex = -1;

    public Vector3 Velocity { get; set; }

    public float Mass
    {
        get => _mass;
        set => _mass = float.IsNaN(value) || value < MinMass ? MinMass : value;
    }

    /// <summary>Linear drag: each step the velocity is multiplied by 1 / (1 + drag * dt).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsNaN(value) || value < 0 ? 0 : value;
    }

    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;

    /// <summary>Adds a continuous force; it is applied over the next physics step (dv = F / m * dt) and then cleared.</summary>
    public void AddForce(Vector3 force) => PendingForce += force;

    /// <summary>Changes the velocity at once by impulse / mass. Ignored by kinematic bodies.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (!IsKinematic) Velocity += impulse / _mass;
    }

    protected internal override void OnEnable() => Engine.Physics.AddBody(this);

    protected internal override void OnRecycled(Component original)
    {
        var o = (Rigidbody)original;
        Velocity = o.Velocity;
        PendingForce = default;
        _mass = o._mass;
        _drag = o._drag;
        IsKinematic = o.IsKinematic;
        UseGravity = o.UseGravity;
    }

    protected internal override void OnDisable() => Engine.Physics.RemoveBody(this);

    /// <summary>One fixed step of integration.</summary>
    internal void Integrate(Vector3 gravity, float dt)
    {
        var force = PendingForce;
        PendingForce = Vector3.Zero;
        if (IsKinematic) return;

        var v = Velocity;
        var accel = force / _mass;
        if (UseGravity) accel += gravity;
        v += accel * dt;
        if (_drag > 0) v *= 1f / (1f + _drag * dt);
        Velocity = v;
        if (v != Vector3.Zero) Transform.Position += v * dt;
    }
}
