using System.Numerics;

namespace CinderMarrow.Platform.UI;

/// <summary>
/// Something drawn on a canvas. The host draws every active, enabled graphic in <see cref="UISystem.CollectGraphics"/>
/// order with <see cref="DrawColor"/> inside <see cref="ScreenRect"/>. Disabling the component hides it.
/// </summary>
public abstract class Graphic : Core.Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer hits this graphic (and so is blocked by it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a selectable gives its target graphic for its state.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => Color * Tint;

    public Rect ScreenRect => UILayout.ScreenRectOf(Owner);

    /// <summary>Screen pixels per reference unit after canvas and object scales.</summary>
    public Vector2 PixelScale => UILayout.TryGet(Owner, out var node) ? node.PixelScale : Vector2.Zero;

    public Canvas? Canvas => UILayout.CanvasOf(Owner);

    /// <summary>A pooled copy taken again: the original's colours.</summary>
    protected internal override void OnRecycled(Core.Component original)
    {
        var o = (Graphic)original;
        Color = o.Color;
        RaycastTarget = o.RaycastTarget;
        Tint = o.Tint;
    }
}
