using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>
/// The canvases in drawing order and what lies under a screen position: the topmost hit is on the canvas with
/// the highest sort order and, within a canvas, the graphic latest in the hierarchy (drawn last).
/// </summary>
internal sealed class UIHitTesting
{
    private readonly Engine _game;
    private readonly List<Canvas> _canvases = new();
    private bool _orderDirty;
    private long _nextSequence;

    public UIHitTesting(Engine game) => _game = game;

    /// <summary>Active canvases in drawing order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            EnsureSorted();
            return _canvases;
        }
    }

    /// <summary>The window, in screen pixels.</summary>
    public Rect ScreenArea => new(0, 0, _game.Screen.Width, _game.Screen.Height);

    public void Register(Canvas canvas)
    {
        if (canvas.Sequence < 0) canvas.Sequence = _nextSequence++;
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
        _orderDirty = true;
    }

    public void Unregister(Canvas canvas)
    {
        if (_canvases.Remove(canvas)) _orderDirty = true;
    }

    public void CanvasOrderChanged() => _orderDirty = true;

    public void EnsureSorted()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        // Insertion sort: stable, no allocation, and the list is nearly sorted.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    public static bool Before(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Sequence < b.Sequence;

    /// <summary>The topmost active raycast-target graphic at a screen position, or null.</summary>
    public Graphic? HitTest(Vector2 position)
    {
        // Nothing outside the window can be hit, whatever lies there.
        if (!ScreenArea.Contains(position)) return null;
        EnsureSorted();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var hit = HitNode(canvas.Owner, UILayoutNode.Root(canvas), position);
            if (hit != null) return hit;
        }
        return null;
    }

    // Children last to first, then the object itself: the reverse of drawing order.
    private static Graphic? HitNode(SceneObject obj, in UILayoutNode node, Vector2 position)
    {
        var t = obj.Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).Owner;
            if (!child.ActiveInHierarchy || child.GetComponent<Canvas>() != null) continue;
            var hit = HitNode(child, node.Child(child), position);
            if (hit != null) return hit;
        }
        var components = obj.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } g &&
                node.ScreenRect.Contains(position))
                return g;
        }
        return null;
    }

    /// <summary>The nearest enabled selectable at or above the graphic, if it is interactable.</summary>
    public static Selectable? ReceiverOf(Graphic graphic)
    {
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            var components = t.Owner.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Selectable { IsActiveAndEnabled: true } s)
                    return s.Interactable ? s : null;
            if (t.Owner.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>Fills <paramref name="results"/> with the graphics to draw, in drawing order.</summary>
    public void CollectGraphics(List<Graphic> results)
    {
        results.Clear();
        EnsureSorted();
        foreach (var canvas in _canvases)
            if (canvas.IsActiveAndEnabled) Collect(canvas.Owner, results);
    }

    private static void Collect(SceneObject obj, List<Graphic> results)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true } g) results.Add(g);
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            if (child.ActiveInHierarchy && child.GetComponent<Canvas>() == null) Collect(child, results);
        }
    }
}
