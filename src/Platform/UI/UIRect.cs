using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>Anchors, pivot, size and anchored position of a rectangle: one way to lay it out.</summary>
public readonly record struct UIPlacement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 SizeDelta, Vector2 Position)
{
    /// <summary>Pinned at one anchor point with a fixed size.</summary>
    public static UIPlacement At(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null) =>
        new(anchor, anchor, pivot ?? new Vector2(0.5f, 0.5f), size, position);

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public static UIPlacement Stretched(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        new(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-(left + right), -(bottom + top)),
            new Vector2((left - right) / 2, (bottom - top) / 2));

    /// <summary>
    /// Cell <paramref name="index"/> of a grid filled column by column over the parent, <paramref name="gap"/>
    /// units between cells and none at the parent's edges: the cells grow and shrink with the parent.
    /// </summary>
    public static UIPlacement Cell(int index, int count, int columns, float gap)
    {
        var rows = (count + columns - 1) / columns;
        var column = index / rows;
        var row = index % rows;
        // Each cell's anchors span its share of the parent; the offsets take the gaps out evenly, so every cell
        // has the same size, whatever the parent's.
        var min = new Vector2((float)column / columns, 1 - (float)(row + 1) / rows);
        var max = new Vector2((float)(column + 1) / columns, 1 - (float)row / rows);
        var offsetMin = new Vector2(column * gap / columns, (rows - 1 - row) * gap / rows);
        var offsetMax = new Vector2(-(columns - 1 - column) * gap / columns, -row * gap / rows);
        return new(min, max, new Vector2(0.5f, 0.5f), offsetMax - offsetMin, (offsetMin + offsetMax) / 2);
    }
}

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
