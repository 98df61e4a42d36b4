using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Physics;

/// <summary>
/// Base of the box, sphere and capsule colliders. A collider takes part in the physics world while it is enabled
/// on an active object; its shape is its local shape scaled by the transform's lossy scale and posed by the world
/// position and rotation. Turning it off ends its contacts without exit events.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Shapes thinner than this are widened to it so the overlap test stays well defined.</summary>
    internal const float MinExtent = 1e-4f;

    private ColliderProxy? _proxy;
    private int _shapeVersion;

    private protected Collider() { }

    /// <summary>A trigger reports enter, stay and exit instead of collisions.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The enabled rigid body on this object or the nearest parent, or null.</summary>
    public Rigidbody? AttachedRigidbody => FindBody();

    /// <summary>The world-space box around the collider's current shape.</summary>
    public Bounds Bounds
    {
        get
        {
            ComputeWorldShape(out var shape);
            return new Bounds(shape.Min, shape.Max);
        }
    }

    internal int ShapeVersion => _shapeVersion;

    /// <summary>The world's record of this collider. Copies made from a template get their own.</summary>
    internal ColliderProxy Proxy
    {
        get
        {
            if (_proxy == null || _proxy.Collider != this) _proxy = new ColliderProxy(this);
            return _proxy;
        }
    }

    private protected void ShapeChanged() => _shapeVersion++;

    /// <summary>Builds the world shape from the current transform and the collider's own settings.</summary>
    internal abstract void ComputeWorldShape(out WorldShape shape);

    internal Rigidbody? FindBody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var components = t.Owner.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody { IsDestroyed: false, Enabled: true } body)
                    return body;
        }
        return null;
    }

    protected internal sealed override void OnEnable() => Engine.Physics.Register(Proxy);

    protected internal override void OnPooled() => _ = Proxy;

    /// <summary>
    /// Out of the world, takes a new place in the contacts' order when it is next added, as a new collider would:
    /// for a kept copy that stands for objects built anew.
    /// </summary>
    internal void RenewOrder()
    {
        if (_proxy is { InWorld: false } proxy) proxy.Id = 0;
    }

    protected internal sealed override void OnDisable() => Engine.Physics.Unregister(Proxy);

    protected internal sealed override void OnDestroy() => Engine.Physics.Unregister(Proxy);

    private protected void GetWorldPose(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var t = Transform;
        position = t.Position;
        rotation = t.Rotation;
        scale = t.LossyScale;
    }

    private protected static float Clamp(float extent) =>
        extent >= MinExtent ? extent : float.IsNaN(extent) ? float.NaN : MinExtent;

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>A collider's shape in world space: a box, sphere or Y-axis capsule posed at Center by Rotation.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    /// <summary>Box half extents.</summary>
    public Vector3 HalfExtents;
    /// <summary>Sphere or capsule radius.</summary>
    public float Radius;
    /// <summary>Half length of the capsule's inner segment.</summary>
    public float HalfLength;
    public Vector3 Min;
    public Vector3 Max;

    public readonly bool IsFinite =>
        float.IsFinite(Min.X) && float.IsFinite(Min.Y) && float.IsFinite(Min.Z) &&
        float.IsFinite(Max.X) && float.IsFinite(Max.Y) && float.IsFinite(Max.Z) &&
        float.IsFinite(Rotation.X) && float.IsFinite(Rotation.Y) && float.IsFinite(Rotation.Z) &&
        float.IsFinite(Rotation.W);
}
