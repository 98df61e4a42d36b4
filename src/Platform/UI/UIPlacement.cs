using System.Numerics;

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
