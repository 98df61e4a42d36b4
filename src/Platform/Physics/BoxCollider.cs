/*
 * Derives the box's world shape on demand from the object's pose, storing only the local centre
 * and size; the setters just bump the shape version.
 */
using System.Numerics;

namespace CinderMarrow.Platform.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override void ComputeWorldShape(out WorldShape shape)
    {
        GetWorldPose(out var position, out var rotation, out var scale);
        // The absolute value keeps mirrored scales and negative sizes usable: size 2 at scale -3
        // gives half extent 3.
        var half = Vector3.Abs(_size * scale) * 0.5f;
        // A flat side is widened to MinExtent, but NaN passes through, so ColliderProxy.Load
        // rejects the shape.
        half = new Vector3(Clamp(half.X), Clamp(half.Y), Clamp(half.Z));
        // Scaled before rotating, because the scale acts along local axes.
        var center = position + Vector3.Transform(_center * scale, rotation);

        // Extent of the rotated box along each world axis (row vectors: world = local * M).
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // Half extents of 1 turned 45° about Z reach 0.707 + 0.707 = 1.414 along X and Y.
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);

        shape = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            Rotation = rotation,
            HalfExtents = half,
            Min = center - extent,
            Max = center + extent,
        };
    }
}
