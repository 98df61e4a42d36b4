using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>
/// The layout of one UI object: its rectangle in its own units (y up, origin at its pivot) and the mapping of
/// those units to screen pixels (origin top left, y down).
/// </summary>
public readonly struct UILayoutNode
{
    internal UILayoutNode(Canvas canvas, Vector2 origin, Vector2 scale, Vector2 min, Vector2 max)
    {
        Canvas = canvas;
        Origin = origin;
        Scale = scale;
        Min = min;
        Max = max;
    }

    public Canvas Canvas { get; }

    /// <summary>Screen position of the local origin.</summary>
    public Vector2 Origin { get; }

    /// <summary>Screen pixels per local unit on each axis (negative when mirrored).</summary>
    public Vector2 Scale { get; }

    public Vector2 Min { get; }
    public Vector2 Max { get; }

    /// <summary>Pixels per local unit, always positive: multiply font sizes and sprite borders by it.</summary>
    public Vector2 PixelScale => Vector2.Abs(Scale);

    public Vector2 ToScreen(Vector2 local) => new(Origin.X + Scale.X * local.X, Origin.Y - Scale.Y * local.Y);

    public Rect ScreenRect
    {
        get
        {
            var a = ToScreen(Min);
            var b = ToScreen(Max);
            var x = MathF.Min(a.X, b.X);
            var y = MathF.Min(a.Y, b.Y);
            return new Rect(x, y, MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    internal static UILayoutNode Root(Canvas canvas)
    {
        var s = canvas.ScaleFactor;
        var w = canvas.Engine.Screen.Width;
        var h = canvas.Engine.Screen.Height;
        var half = new Vector2(w / s / 2, h / s / 2);
        return new UILayoutNode(canvas, new Vector2(w / 2f, h / 2f), new Vector2(s, s), -half, half);
    }

    /// <summary>The node of a child object laid out inside this one.</summary>
    internal UILayoutNode Child(SceneObject child)
    {
        var t = child.Transform;
        var lp = t.LocalPosition;
        var ls = t.LocalScale;
        var position = new Vector2(lp.X, lp.Y);
        Vector2 anchorMin, anchorMax, pivot, sizeDelta;
        var ui = child.GetComponent<UIRect>();
        // A compact window's layout first, then the landscape one, then the rectangle's own.
        var chosen = ui == null ? null
            : ui.Compact != null && Canvas.IsCompact ? ui.Compact
            : ui.Landscape != null && !Canvas.Engine.Screen.IsPortrait ? ui.Landscape
            : null;
        if (chosen is { } placement)
        {
            anchorMin = placement.AnchorMin;
            anchorMax = placement.AnchorMax;
            pivot = placement.Pivot;
            sizeDelta = placement.SizeDelta;
            position = placement.Position;
        }
        else if (ui != null)
        {
            anchorMin = ui.AnchorMin;
            anchorMax = ui.AnchorMax;
            pivot = ui.Pivot;
            sizeDelta = ui.SizeDelta;
        }
        else
        {
            // A plain object fills its parent.
            anchorMin = Vector2.Zero;
            anchorMax = Vector2.One;
            pivot = new Vector2(0.5f, 0.5f);
            sizeDelta = Vector2.Zero;
        }
        var parentSize = Max - Min;
        var aMin = Min + anchorMin * parentSize;
        var aMax = Min + anchorMax * parentSize;
        var size = Vector2.Max(aMax - aMin + sizeDelta, Vector2.Zero);
        var pivotPos = aMin + (aMax - aMin) * pivot + position;
        return new UILayoutNode(Canvas, ToScreen(pivotPos), Scale * new Vector2(ls.X, ls.Y),
            -size * pivot, size * (Vector2.One - pivot));
    }
}
