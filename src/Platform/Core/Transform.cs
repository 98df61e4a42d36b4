using System.Numerics;

namespace CinderMarrow.Platform.Core;

/// <summary>Position, rotation and scale of a scene object, relative to its parent, and its ordered children.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;

    // One counter for every transform, so a change anywhere stamps a value no earlier change can match.
    private static long s_changes;

    /// <summary>Stamped anew on every change to this transform or to its place in the hierarchy.</summary>
    public long Version { get; private set; }

    private void Touch() => Version = Interlocked.Increment(ref s_changes);

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll; applied Z, X, Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, Parent.Rotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>World scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
        Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row vectors: v * M).</summary>
    public Matrix4x4 LocalToWorld => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    /// <summary>
    /// The latest stamp of this transform and its ancestors: it changes whenever the world pose may have, and
    /// never comes back to an earlier value (a move or a new parent always stamps a newer one).
    /// </summary>
    public long HierarchyVersion
    {
        get
        {
            var v = 0L;
            for (var t = this; t != null; t = t.Parent) v = Math.Max(v, t.Version);
            return v;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) =>
        LocalRotation = Quaternion.Concatenate(MathUtil.FromEulerDegrees(eulerDegrees), _localRotation);

    /// <summary>Moves this transform under another (or to the root with null).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Owner.Name}' cannot be parented under its own child.");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = Owner.ActiveInHierarchy;

        Owner.DetachFromHierarchy();
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Owner.AttachToHierarchy(parent?.Owner.Scene ?? Owner.Scene);

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                ps.X == 0 ? 0 : worldScale.X / ps.X,
                ps.Y == 0 ? 0 : worldScale.Y / ps.Y,
                ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
        }
        Touch();
        Owner.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Finds a descendant by a name or a slash-separated path of names.</summary>
    /// <summary>The descendant at <paramref name="path"/>: child names joined by '/'. Allocates nothing.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in t._children)
                if (part.SequenceEqual(c.Owner.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? Owner.Scene?.RootIndexOf(Owner) ?? -1;

    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    /// <summary>Puts a child taken out with <see cref="RemoveChildInternal"/> back at its index.</summary>
    internal void InsertChildInternal(int index, Transform child) => _children.Insert(index, child);

    /// <summary>Leaves the parent without any pose or activity work (a torn-down pooled copy).</summary>
    internal void Detach()
    {
        Parent?._children.Remove(this);
        Parent = null;
        Touch();
    }

    /// <summary>Links a freshly copied child under its copied parent without any pose or activity work.</summary>
    internal void AttachAsChild(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
    }
}
