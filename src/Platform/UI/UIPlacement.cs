using System.Numerics;

namespace CinderMarrow.Platform.UI;

/// <summary>Anchors, pivot, size and anchored position of a rectangle: one way to lay it out.</summary>
public readonly record struct UIPlacement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 SizeDelta, Vector2 Position)
{
    /// <summary>Pinned at one anchor point with a fixed size.</summary>
    public static UIPlacement At(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null) =>
        new(anchor, anchor, pivot ?? new Vector2(0.5f, 0.5f), size, position);
}
