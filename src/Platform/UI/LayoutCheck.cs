using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>
/// Checks what the open canvases show against the rules every screen keeps at every window size, from the UI's
/// own rectangles: no control the player can reach leaves the window or overlaps another one; no text that shows
/// leaves its box or the window, or is drawn under <see cref="MinTextPixels"/> pixels high. What lies under a
/// panel's backdrop does not show and is not checked.
/// </summary>
public static class LayoutCheck
{
    public const float MinTextPixels = 12;

    /// <summary>Rounding slack in pixels.</summary>
    private const float Slack = 0.75f;

    public static List<LayoutProblem> Run(Engine game, ITextMeasure measure)
    {
        var problems = new List<LayoutProblem>();
        var window = new Rect(0, 0, game.Screen.Width, game.Screen.Height);
        var graphics = new List<Graphic>();
        game.UI.CollectGraphics(graphics);
        var order = new Dictionary<Graphic, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < graphics.Count; i++) order[graphics[i]] = i;

        var controls = new List<(Selectable Control, Rect Rect)>();
        foreach (var canvas in game.UI.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            foreach (var s in canvas.Owner.GetComponentsInChildren<Selectable>())
            {
                if (!s.IsInteractable || UILayout.CanvasOf(s.Owner) != canvas) continue;
                var rect = s.ScreenRect;
                if (rect.Width <= 0 || rect.Height <= 0 || !Shows(game, s, rect)) continue;
                controls.Add((s, rect));
            }
        }
        foreach (var (control, rect) in controls)
            if (!Inside(rect, window)) problems.Add(new(PathOf(control.Owner), $"leaves the window ({Describe(rect)})"));
        for (var i = 0; i < controls.Count; i++)
        for (var j = i + 1; j < controls.Count; j++)
        {
            var (a, ra) = controls[i];
            var (b, rb) = controls[j];
            if (IsWithin(a.Owner, b.Owner) || IsWithin(b.Owner, a.Owner)) continue;
            var w = MathF.Min(ra.Right, rb.Right) - MathF.Max(ra.X, rb.X);
            var h = MathF.Min(ra.Bottom, rb.Bottom) - MathF.Max(ra.Y, rb.Y);
            if (w > Slack && h > Slack) problems.Add(new(PathOf(a.Owner), $"overlaps {PathOf(b.Owner)}"));
        }

        var layout = new TextLayout();
        foreach (var g in graphics)
        {
            if (g is not Label label || label.PlainText.Trim().Length == 0 || label.DrawColor.A <= 0.01f) continue;
            var box = label.ScreenRect;
            if (box.Width <= 0 || box.Height <= 0) continue;
            layout.Build(label, measure);
            if (layout.Lines.Count == 0) continue;
            var extent = layout.Extent(label);
            if (!Covered(game, label, extent, order))
            {
                var path = PathOf(label.Owner);
                if (layout.CutWord || !Inside(extent, box))
                    problems.Add(new(path, $"text leaves its box (\"{Short(label.PlainText)}\" needs {extent.Width:0}x{extent.Height:0} px, has {box.Width:0}x{box.Height:0})"));
                else if (!Inside(extent, window))
                    problems.Add(new(path, $"text leaves the window ({Describe(extent)})"));
                var smallest = float.MaxValue;
                foreach (var line in layout.Lines) smallest = MathF.Min(smallest, line.MaxSize);
                if (smallest < MinTextPixels - 0.01f) problems.Add(new(path, $"text {smallest:0.#} px high, under {MinTextPixels} px"));
            }
        }
        return problems;
    }

    /// <summary>Whether the pointer reaches the control anywhere on it: at its centre, near a corner or an edge's middle.</summary>
    private static bool Shows(Engine game, Selectable s, Rect r)
    {
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
        {
            var p = new Vector2(r.X + r.Width * (0.08f + 0.42f * i), r.Y + r.Height * (0.08f + 0.42f * j));
            if (game.UI.TargetAt(p) == s) return true;
        }
        return false;
    }

    /// <summary>Whether something drawn after the label catches the pointer at the text's middle (a panel over it).</summary>
    private static bool Covered(Engine game, Label label, Rect extent, Dictionary<Graphic, int> order)
    {
        var hit = game.UI.HitTest(extent.Center);
        return hit != null && order.TryGetValue(hit, out var over) && order.TryGetValue(label, out var at) && over > at;
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack && inner.Right <= outer.Right + Slack && inner.Bottom <= outer.Bottom + Slack;

    private static bool IsWithin(SceneObject obj, SceneObject ancestor)
    {
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
            if (t.Owner == ancestor) return true;
        return false;
    }

    /// <summary>The object's names from just under its canvas down, joined by "/".</summary>
    public static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (t.Owner.GetComponent<Canvas>() != null) break;
            names.Add(t.Owner.Name);
        }
        names.Reverse();
        return string.Join("/", names);
    }

    private static string Describe(Rect r) => $"{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}";

    private static string Short(string text)
    {
        var line = text.Replace('\n', ' ');
        return line.Length <= 40 ? line : line[..37] + "...";
    }
}
