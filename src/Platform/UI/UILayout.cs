using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>Computes UI layout from the current transforms, anchors and screen size, without a window.</summary>
public static class UILayout
{
    /// <summary>The layout of an object under a canvas; false when no canvas is above it.</summary>
    public static bool TryGet(SceneObject obj, out UILayoutNode node) => TryGet(obj.Transform, out node);

    private static bool TryGet(Transform t, out UILayoutNode node)
    {
        var canvas = t.Owner.GetComponent<Canvas>();
        if (canvas != null)
        {
            node = UILayoutNode.Root(canvas);
            return true;
        }
        if (t.Parent == null || !TryGet(t.Parent, out var parent))
        {
            node = default;
            return false;
        }
        node = parent.Child(t.Owner);
        return true;
    }

    public static Rect ScreenRectOf(SceneObject obj) => TryGet(obj, out var node) ? node.ScreenRect : default;

    /// <summary>The nearest canvas at or above the object.</summary>
    public static Canvas? CanvasOf(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }
}
