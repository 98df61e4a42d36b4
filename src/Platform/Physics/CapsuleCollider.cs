using System.Numerics;

namespace CinderMarrow.Platform.Physics;

/// <summary>
/// A capsule around <see cref="Center"/> along a local axis (<see cref="Direction"/>: 0 = X, 1 = Y, 2 = Z).
/// <see cref="Height"/> includes both caps; a height below twice the radius leaves a sphere. The radius scales
/// with the larger of the two cross axes of the lossy scale, the height with the capsule's own axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    // Rotations that carry the Y axis onto X and onto Z.
    private static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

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

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule direction is 0 (X), 1 (Y) or 2 (Z).");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void ComputeWorldShape(out WorldShape shape)
    {
        GetWorldPose(out var position, out var rotation, out var scale);
        float axisScale, crossScale;
        Quaternion orientation;
        switch (_direction)
        {
            case 0:
                axisScale = MathF.Abs(scale.X);
                crossScale = MaxAbs(scale.Y, scale.Z);
                orientation = Quaternion.Concatenate(YToX, rotation);
                break;
            case 2:
                axisScale = MathF.Abs(scale.Z);
                crossScale = MaxAbs(scale.X, scale.Y);
                orientation = Quaternion.Concatenate(YToZ, rotation);
                break;
            default:
                axisScale = MathF.Abs(scale.Y);
                crossScale = MaxAbs(scale.X, scale.Z);
                orientation = rotation;
                break;
        }

        var radius = Clamp(MathF.Abs(_radius) * crossScale);
        var halfLength = MathF.Max(0f, MathF.Abs(_height) * axisScale * 0.5f - radius);
        var center = position + Vector3.Transform(_center * scale, rotation);
        var axis = Vector3.Transform(Vector3.UnitY, orientation);
        var extent = Vector3.Abs(axis) * halfLength + new Vector3(radius);

        shape = new WorldShape
        {
            Kind = ShapeKind.Capsule,
            Center = center,
            Rotation = orientation,
            Radius = radius,
            HalfLength = halfLength,
            Min = center - extent,
            Max = center + extent,
        };
    }
}
