using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>
/// Layout rectangle of a UI object, with anchors, pivot and size delta as a RectTransform has them
/// (reference units, y up, anchors and pivot 0..1 from the parent's lower left corner).
/// The anchored position is the object's Transform.LocalPosition (x, y) and the scale its LocalScale, so
/// moving or scaling the object moves or scales its UI. Rotation is not applied to UI.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The size beyond the distance between the anchors.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Lower left corner relative to the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += d * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper right corner relative to the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += d * Pivot;
        }
    }

    /// <summary>
    /// How the rectangle is laid out while its canvas's window is landscape or square; null lays it out the same
    /// way in both. The layout follows the window's shape at every frame, so a control given both never needs
    /// moving by hand when the window turns.
    /// </summary>
    public UIPlacement? Landscape { get; set; }

    /// <summary>
    /// How the rectangle is laid out while its canvas is compact (<see cref="Canvas.IsCompact"/>: a window too small
    /// for the other layouts), in either orientation; null keeps the other layouts there too.
    /// </summary>
    public UIPlacement? Compact { get; set; }

    /// <summary>A pooled copy taken again: the original's anchors, size and placements (the pose is the object's).</summary>
    protected internal override void OnRecycled(Component original)
    {
        var o = (UIRect)original;
        AnchorMin = o.AnchorMin;
        AnchorMax = o.AnchorMax;
        Pivot = o.Pivot;
        SizeDelta = o.SizeDelta;
        Landscape = o.Landscape;
        Compact = o.Compact;
    }

    /// <summary>Sets the layout in a compact window: pinned at an anchor point with a fixed size.</summary>
    public UIRect PlaceCompact(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        Compact = UIPlacement.At(anchor, size, position, pivot);
        return this;
    }

    /// <summary>Lays the rectangle out as <paramref name="placement"/> says.</summary>
    public UIRect Set(UIPlacement placement)
    {
        AnchorMin = placement.AnchorMin;
        AnchorMax = placement.AnchorMax;
        Pivot = placement.Pivot;
        SizeDelta = placement.SizeDelta;
        AnchoredPosition = placement.Position;
        return this;
    }

    /// <summary>Sets the landscape layout: pinned at an anchor point with a fixed size.</summary>
    public UIRect PlaceLandscape(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        Landscape = UIPlacement.At(anchor, size, position, pivot);
        return this;
    }

    /// <summary>Pins the rectangle at an anchor point with a fixed size.</summary>
    public UIRect Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public UIRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>The rectangle in screen pixels (empty when not under a canvas).</summary>
    public Rect ScreenRect => UILayout.ScreenRectOf(Owner);

    /// <summary>The rectangle's size in its own reference units, before scaling.</summary>
    public Vector2 Size => UILayout.TryGet(Owner, out var node) ? node.Max - node.Min : Vector2.Zero;
}
