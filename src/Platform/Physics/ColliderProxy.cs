using Jitter2.Collision;
using Jitter2.LinearMath;

namespace CinderMarrow.Platform.Physics;

/// <summary>
/// A collider as the physics world tracks it: its place in the broad-phase tree, its posed support shape and
/// the bookkeeping that tells when either must be rebuilt.
/// </summary>
internal sealed class ColliderProxy : IDynamicTreeProxy, ISupportMappable
{
    public readonly Collider Collider;

    /// <summary>Order key of the collider, given on first registration; pairs sort by it.</summary>
    public int Id;
    /// <summary>Slot in the world's collider list, or -1.</summary>
    public int Index = -1;
    /// <summary>Bumped on each registration, so events queued for an earlier stint are dropped.</summary>
    public int Epoch;
    public bool InWorld;
    /// <summary>False while the pose is not finite; such a collider meets nothing.</summary>
    public bool Valid;
    public bool Dirty = true;

    public long PoseVersion = -1;
    public int ShapeVersion;
    public int BodyVersion = -1;
    public Rigidbody? Body;

    public ShapeKind Kind;
    public SupportPrimitives.Box Box;
    public SupportPrimitives.Sphere Sphere;
    public SupportPrimitives.Capsule Capsule;
    public JVector Position;
    public JQuaternion Orientation = JQuaternion.Identity;
    public JBoundingBox Aabb;

    public ColliderProxy(Collider collider) => Collider = collider;

    public int NodePtr { get; set; } = DynamicTree.NullNode;
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox => Aabb;

    /// <summary>Takes over a freshly computed world shape; false if it is not finite.</summary>
    public bool Load(in WorldShape s)
    {
        if (!s.IsFinite)
        {
            Valid = false;
            return false;
        }
        Kind = s.Kind;
        switch (s.Kind)
        {
            case ShapeKind.Box:
                Box = new SupportPrimitives.Box(new JVector(s.HalfExtents.X, s.HalfExtents.Y, s.HalfExtents.Z));
                break;
            case ShapeKind.Sphere:
                Sphere = new SupportPrimitives.Sphere(s.Radius);
                break;
            default:
                Capsule = new SupportPrimitives.Capsule(s.Radius, s.HalfLength);
                break;
        }
        Position = new JVector(s.Center.X, s.Center.Y, s.Center.Z);
        Orientation = new JQuaternion(s.Rotation.X, s.Rotation.Y, s.Rotation.Z, s.Rotation.W);
        Aabb = new JBoundingBox(new JVector(s.Min.X, s.Min.Y, s.Min.Z), new JVector(s.Max.X, s.Max.Y, s.Max.Z));
        Valid = true;
        return true;
    }

    public void SupportMap(in JVector direction, out JVector result)
    {
        switch (Kind)
        {
            case ShapeKind.Box: Box.SupportMap(direction, out result); break;
            case ShapeKind.Sphere: Sphere.SupportMap(direction, out result); break;
            default: Capsule.SupportMap(direction, out result); break;
        }
    }

    public void GetCenter(out JVector point) => point = JVector.Zero;

    /// <summary>Whether the posed shapes of two colliders overlap.</summary>
    public static bool Overlap(ColliderProxy a, ColliderProxy b) => a.Kind switch
    {
        ShapeKind.Box => OverlapWith(in a.Box, a, b),
        ShapeKind.Sphere => OverlapWith(in a.Sphere, a, b),
        _ => OverlapWith(in a.Capsule, a, b),
    };

    private static bool OverlapWith<TA>(in TA shapeA, ColliderProxy a, ColliderProxy b) where TA : struct, ISupportMappable =>
        b.Kind switch
        {
            ShapeKind.Box => NarrowPhase.Overlap(in shapeA, in b.Box, in a.Orientation, in b.Orientation, in a.Position, in b.Position),
            ShapeKind.Sphere => NarrowPhase.Overlap(in shapeA, in b.Sphere, in a.Orientation, in b.Orientation, in a.Position, in b.Position),
            _ => NarrowPhase.Overlap(in shapeA, in b.Capsule, in a.Orientation, in b.Orientation, in a.Position, in b.Position),
        };

    public override string ToString() => $"{Collider.GetType().Name} #{Id}";
}
