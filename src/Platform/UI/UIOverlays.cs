using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>
/// The open overlays: which one is on top (highest canvas, then latest in the hierarchy), whether an object lies
/// inside it, and the back key, which goes to it before any component sees it.
/// </summary>
internal sealed class UIOverlays
{
    private readonly List<Overlay> _overlays = new();
    private Overlay? _topOverlay;
    private bool _topOverlayDirty;

    public void OverlayChanged(Overlay overlay, bool open)
    {
        if (open) { if (!_overlays.Contains(overlay)) _overlays.Add(overlay); }
        else _overlays.Remove(overlay);
        _topOverlayDirty = true;
    }

    /// <summary>The open overlay drawn on top of the others (highest canvas, then latest in the hierarchy), or null.</summary>
    public Overlay? TopOverlay
    {
        get
        {
            if (_topOverlayDirty)
            {
                _topOverlayDirty = false;
                _topOverlay = null;
                foreach (var o in _overlays)
                    if (o.IsActiveAndEnabled && (_topOverlay == null || DrawnAfter(o.Owner, _topOverlay.Owner))) _topOverlay = o;
            }
            return _topOverlay is { IsActiveAndEnabled: true } top ? top : null;
        }
    }

    /// <summary>Closes every open overlay that the back key may close (a run begins: nothing of the menu stays over it).</summary>
    public void CloseOverlays()
    {
        foreach (var overlay in _overlays.ToArray())
            if (overlay is { IsActiveAndEnabled: true, Close: { } close }) close();
    }

    public bool InsideTop(SceneObject obj)
    {
        var top = TopOverlay;
        if (top == null) return true;
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.Owner == top.Owner) return true;
        return false;
    }

    /// <summary>Whether <paramref name="a"/> is drawn after (over) <paramref name="b"/>.</summary>
    private static bool DrawnAfter(SceneObject a, SceneObject b)
    {
        var ca = UILayout.CanvasOf(a);
        var cb = UILayout.CanvasOf(b);
        if (ca != cb)
        {
            if (ca == null || cb == null) return cb == null;
            return UIHitTesting.Before(cb, ca);
        }
        return HierarchyAfter(a.Transform, b.Transform);
    }

    private static bool HierarchyAfter(Transform a, Transform b)
    {
        // Compare the two paths from the root at the first place where they part.
        var da = Depth(a);
        var db = Depth(b);
        var deeperA = da > db;
        while (da > db) { a = a.Parent!; da--; }
        while (db > da) { b = b.Parent!; db--; }
        if (a == b) return deeperA; // one holds the other: the child is drawn after its parent
        while (a.Parent != b.Parent)
        {
            a = a.Parent!;
            b = b.Parent!;
        }
        return a.GetSiblingIndex() > b.GetSiblingIndex();
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>The back key goes to the topmost overlay, which then no one else sees.</summary>
    public void DispatchBack(Input input)
    {
        if (!input.BackPressed || TopOverlay is not { } top) return;
        input.UseBack();
        top.Close?.Invoke();
    }
}
