/*
 * Turns a local centre and radius into a world-space sphere with its bounding box, and reports
 * each property change through ShapeChanged.
 */
using System.Numerics;

namespace CinderMarrow.Platform.Physics;

/// <summary>A sphere around <see cref="Center"/>; its radius scales with the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override void ComputeWorldShape(out WorldShape shape)
    {
        GetWorldPose(out var position, out var rotation, out var scale);
        // Absolute values keep mirrored scales positive: radius 0.5 under scale (1, 2, -4) gives
        // 0.5 * 4 = 2 before Clamp.
        var radius = Clamp(MathF.Abs(_radius) * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z)));
        // The offset is scaled before it is rotated, so scale acts along the collider's own axes.
        var center = position + Vector3.Transform(_center * scale, rotation);
        var r = new Vector3(radius);
        shape = new WorldShape
        {
            Kind = ShapeKind.Sphere,
            Center = center,
            Rotation = rotation,
            Radius = radius,
            Min = center - r,
            Max = center + r,
        };
    }
}
