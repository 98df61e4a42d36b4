using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>What a click or a text submission by object name did.</summary>
public enum UIClickResult
{
    Clicked,
    /// <summary>No button, toggle or text field of that name in the open scenes.</summary>
    NotFound,
    /// <summary>It exists but is inactive, disabled or on a disabled canvas.</summary>
    Inactive,
    /// <summary>It is active but not interactable.</summary>
    NotInteractable,
    /// <summary>It is usable but out of sight, covered by something else, or beneath an open overlay.</summary>
    OutOfReach,
}

/// <summary>
/// Pointer hit testing over the canvases, hover and press states, clicks, the focused text field, and clicks
/// by object name. The topmost hit is on the canvas with the highest sort order and, within a canvas, the
/// graphic latest in the hierarchy (drawn last). One rule says what may take input, whatever it comes from
/// (pointer, keys, pad, a click by name): see <see cref="TakesInput"/>.
/// </summary>
public sealed class UISystem
{
    private readonly Engine _game;
    private readonly List<Canvas> _canvases = new();
    private bool _orderDirty;
    private long _nextSequence;
    private Selectable? _hovered;
    private Selectable? _pressed;

    internal UISystem(Engine game) => _game = game;

    /// <summary>Active canvases in drawing order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            EnsureSorted();
            return _canvases;
        }
    }

    /// <summary>The text field being edited, if any.</summary>
    public TextField? Focused { get; private set; }

    public Selectable? Hovered => _hovered;

    /// <summary>The selectable the pointer went down on, while it is held.</summary>
    public Selectable? Pressed => _pressed;

    /// <summary>Whether the pointer was over a graphic that catches it when this frame's input was processed.</summary>
    public bool PointerOverUI { get; private set; }

    // ---- canvases ------------------------------------------------------------------------

    internal void Register(Canvas canvas)
    {
        if (canvas.Sequence < 0) canvas.Sequence = _nextSequence++;
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
        _orderDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        if (_canvases.Remove(canvas)) _orderDirty = true;
    }

    internal void CanvasOrderChanged() => _orderDirty = true;

    private void EnsureSorted()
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

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Sequence < b.Sequence;

    // ---- hit testing -----------------------------------------------------------------------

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

    /// <summary>
    /// The selectable a press at this position would go to: null when nothing or a non-interactable widget is
    /// hit, or when what is hit lies beneath the topmost open overlay.
    /// </summary>
    public Selectable? TargetAt(Vector2 position)
    {
        var g = HitTest(position);
        var target = g == null ? null : ReceiverOf(g);
        return target != null && InsideTopOverlay(target.Owner) ? target : null;
    }

    private Rect ScreenArea => new(0, 0, _game.Screen.Width, _game.Screen.Height);

    /// <summary>
    /// The one rule for what takes input: an interactable widget on an active canvas, inside the topmost open
    /// overlay if one is open, with some part inside the window, and on top at the middle of that part (not
    /// covered by another panel). Whatever fails it can be neither focused nor pressed, by pointer, key, pad
    /// or name.
    /// </summary>
    public bool TakesInput(Selectable selectable)
    {
        if (!selectable.IsInteractable) return false;
        var rect = selectable.ScreenRect;
        var screen = ScreenArea;
        var left = MathF.Max(rect.X, screen.X);
        var top = MathF.Max(rect.Y, screen.Y);
        var right = MathF.Min(rect.Right, screen.Right);
        var bottom = MathF.Min(rect.Bottom, screen.Bottom);
        if (right <= left || bottom <= top) return false;
        return TargetAt(new Vector2((left + right) / 2, (top + bottom) / 2)) == selectable;
    }

    // ---- overlays --------------------------------------------------------------------------

    private readonly List<Overlay> _overlays = new();
    private Overlay? _topOverlay;
    private bool _topOverlayDirty;

    internal void OverlayChanged(Overlay overlay, bool open)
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

    private bool InsideTopOverlay(SceneObject obj)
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
            return Before(cb, ca);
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
    private void DispatchBack(Input input)
    {
        if (Focused != null || NavigationSuspended || !input.BackPressed || TopOverlay is not { } top) return;
        input.UseBack();
        top.Close?.Invoke();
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
    private static Selectable? ReceiverOf(Graphic graphic)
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

    // ---- the frame -----------------------------------------------------------------------

    internal void ProcessInput()
    {
        if (_pressed is { IsInteractable: false } gone)
        {
            gone.SetPressed(false);
            _pressed = null;
        }
        if (Focused is { IsInteractable: false } lost)
        {
            // The field went away or was switched off: stop editing without reporting.
            lost.IsFocused = false;
            Focused = null;
        }

        var input = _game.Input;
        var hit = HitTest(input.PointerPosition);
        PointerOverUI = hit != null;
        var target = hit == null ? null : ReceiverOf(hit);
        if (target != null && !InsideTopOverlay(target.Owner)) target = null;
        SetHovered(target);

        if (input.ScreenPointerDown || input.PointerPosition != _lastPointer)
        {
            _lastPointer = input.PointerPosition;
            ShowSelection = false;
        }
        if (input.ScreenPointerDown)
        {
            if (Focused != null && Focused != target) Focus(null);
            _pressed = target;
            target?.SetPressed(true);
            Selected = target;
        }
        if (_pressed is Slider slider && input.ScreenPointerHeld) slider.DragTo(input.PointerPosition);
        if (input.ScreenPointerUp && _pressed != null)
        {
            var pressed = _pressed;
            _pressed = null;
            pressed.SetPressed(false);
            if (pressed == target && pressed.IsInteractable)
            {
                pressed.OnClicked();
                Activated?.Invoke(pressed);
                Clicked?.Invoke(pressed);
            }
        }

        RunQueued();
        DispatchBack(input);

        var editing = Focused;
        if (editing == null && !NavigationSuspended) Navigate(input);
        if (Focused != null && Focused == editing && Focused.TakeTyping(input)) Focus(null);
    }

    // ---- focus navigation ------------------------------------------------------------------

    private const double RepeatDelay = 0.45;
    private const double RepeatInterval = 0.12;
    // Room for a screen's worth: gathered every few frames, growing it would allocate mid-play.
    private readonly List<Selectable> _reachable = new(64);
    private Vector2 _lastPointer;
    private int _heldDirection;
    private double _repeatAt;

    /// <summary>The element that keyboard and pad navigation act on (the one with the focus ring).</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>Whether the focus ring shows: after keyboard or pad navigation, until the pointer moves or presses.</summary>
    public bool ShowSelection { get; private set; }

    /// <summary>
    /// The elements navigation moves between, in hierarchy order: the interactable widgets the pointer could
    /// press (the topmost hit at their centre) on the topmost canvas that has any. A backdrop over a panel
    /// hides what lies beneath it from the pointer, and so from navigation.
    /// </summary>
    public void CollectNavigable(List<Selectable> results)
    {
        results.Clear();
        EnsureSorted();
        for (var i = _canvases.Count - 1; i >= 0 && results.Count == 0; i--)
            if (_canvases[i].IsActiveAndEnabled) CollectSelectables(_canvases[i].Owner, results);
    }

    private void CollectSelectables(SceneObject obj, List<Selectable> results)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Selectable { IsInteractable: true } s && TakesInput(s)) results.Add(s);
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            if (child.ActiveInHierarchy && child.GetComponent<Canvas>() == null) CollectSelectables(child, results);
        }
    }

    /// <summary>While set, keys do not move the ring or press (a control is waiting for a key to bind).</summary>
    public bool NavigationSuspended { get; set; }

    /// <summary>Puts the focus ring on an element (null: none), as navigation would.</summary>
    public void Select(Selectable? selectable)
    {
        Selected = selectable;
        if (selectable != null) ShowSelection = true;
        else _repick = true;
    }

    private bool _repick;

    private void Navigate(Input input)
    {
        var lost = Selected != null && !TakesInput(Selected);
        if (lost) Selected = null;
        if (ShowSelection && Selected == null && (lost || _repick || _game.Time.FrameCount % 15 == 0))
        {
            _repick = false;
            // The panel under the ring went away: the ring moves to the first element of what is on top now.
            CollectNavigable(_reachable);
            if (_reachable.Count > 0) Selected = FirstChoice(_reachable);
            _reachable.Clear();
        }

        var stick = input.PadStick;
        var vertical = Dir(input.GetKey(Key.Down) || input.GetPadButton(PadButton.DPadDown) || stick.Y > 0.5f,
            input.GetKey(Key.Up) || input.GetPadButton(PadButton.DPadUp) || stick.Y < -0.5f);
        var horizontal = Dir(input.GetKey(Key.Right) || input.GetPadButton(PadButton.DPadRight) || stick.X > 0.5f,
            input.GetKey(Key.Left) || input.GetPadButton(PadButton.DPadLeft) || stick.X < -0.5f);
        // One direction at a time: vertical moves take precedence. Encoded 1 down, 2 up, 3 right, 4 left.
        var direction = vertical > 0 ? 1 : vertical < 0 ? 2 : horizontal > 0 ? 3 : horizontal < 0 ? 4 : 0;
        var now = _game.Time.UnscaledTimeAsDouble;
        var step = false;
        if (direction != _heldDirection)
        {
            _heldDirection = direction;
            _repeatAt = now + RepeatDelay;
            step = direction != 0;
        }
        else if (direction != 0 && now >= _repeatAt - 1e-9)
        {
            _repeatAt = now + RepeatInterval;
            step = true;
        }
        var tab = input.GetKeyDown(Key.Tab);
        var submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetPadButtonDown(PadButton.A);
        if (!step && !tab && !submit) return;

        if (Selected == null || !ShowSelection)
        {
            // The first key press shows the ring on the first element (or keeps the pointer's choice).
            CollectNavigable(_reachable);
            Selected ??= _reachable.Count > 0 ? FirstChoice(_reachable) : null;
            ShowSelection = Selected != null;
            _reachable.Clear();
            return;
        }

        if (submit)
        {
            Selected.OnClicked();
            Activated?.Invoke(Selected);
            return;
        }
        if (Selected is Slider slider && direction >= 3)
        {
            slider.Nudge(direction == 3 ? 1 : -1);
            Activated?.Invoke(slider);
            return;
        }
        if (tab) Move(input.ShiftHeld ? -1 : 1, Vector2.Zero); // Shift+Tab goes back
        else
        {
            var towards = direction switch { 1 => new Vector2(0, 1), 2 => new Vector2(0, -1), 3 => new Vector2(1, 0), _ => new Vector2(-1, 0) };
            Move(direction is 1 or 3 ? 1 : -1, towards);
        }
    }

    /// <summary>Where the ring starts among the reachable elements: the main action if one is marked, else the first.</summary>
    private static Selectable FirstChoice(List<Selectable> reachable)
    {
        foreach (var s in reachable)
            if (s.MainAction) return s;
        return reachable[0];
    }

    private static int Dir(bool positive, bool negative) => (positive ? 1 : 0) - (negative ? 1 : 0);

    /// <summary>
    /// Tab (no direction) takes the next element in order; an arrow the nearest one that way on the screen,
    /// or, with none that way, the next or previous in order (so a column wraps round).
    /// </summary>
    private void Move(int by, Vector2 towards)
    {
        CollectNavigable(_reachable);
        if (_reachable.Count > 0)
        {
            var at = Selected == null ? -1 : _reachable.IndexOf(Selected);
            var next = at < 0 ? 0 : ((at + by) % _reachable.Count + _reachable.Count) % _reachable.Count;
            if (at >= 0 && towards != Vector2.Zero && Nearest(_reachable, at, towards) is { } near) next = near;
            Selected = _reachable[next];
        }
        _reachable.Clear();
    }

    /// <summary>The element nearest that way: distance along the direction plus twice the distance across it.</summary>
    private static int? Nearest(List<Selectable> candidates, int from, Vector2 towards)
    {
        var origin = candidates[from].ScreenRect.Center;
        int? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < candidates.Count; i++)
        {
            if (i == from) continue;
            var delta = candidates[i].ScreenRect.Center - origin;
            var along = Vector2.Dot(delta, towards);
            if (along <= 1) continue;
            var across = MathF.Abs(delta.X * towards.Y - delta.Y * towards.X);
            var score = along + 2 * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    private void SetHovered(Selectable? target)
    {
        if (_hovered == target) return;
        _hovered?.SetHovered(false);
        _hovered = target;
        target?.SetHovered(true);
    }

    /// <summary>
    /// A control was pressed, however: the pointer, a click by name, a key or pad button on the focus ring, or a
    /// slider stepped with the keys. The one place the game hangs the press sound on.
    /// </summary>
    public event Action<Selectable>? Activated;

    /// <summary>A widget was clicked by the pointer or by name (not by a key on the focus ring).</summary>
    public event Action<Selectable>? Clicked;

    /// <summary>A text field's edit ended, by the pointer, Enter or a submission by name.</summary>
    public event Action<TextField>? EditEnded;

    /// <summary>Starts editing a field (null: none). The field that was being edited reports its end of edit.</summary>
    public void Focus(TextField? field)
    {
        if (Focused == field) return;
        if (field is { IsInteractable: false }) return;
        var previous = Focused;
        Focused = field;
        if (previous != null)
        {
            previous.IsFocused = false;
            previous.OnEndEdit.Invoke(previous.Text);
            EditEnded?.Invoke(previous);
        }
        if (field != null && Focused == field) field.IsFocused = true;
    }

    // ---- by name -------------------------------------------------------------------------

    /// <summary>
    /// Clicks the button, toggle or text field with this object name (the topmost if several are usable),
    /// as a pointer click on it would.
    /// </summary>
    public UIClickResult Click(string objectName)
    {
        var result = FindByName(objectName, textFieldsOnly: false, out var target);
        if (target == null) return result;
        if (Focused != null && Focused != target) Focus(null);
        target.OnClicked();
        Activated?.Invoke(target);
        Clicked?.Invoke(target);
        return UIClickResult.Clicked;
    }

    private readonly List<(string Name, string? Text, Action<UIClickResult>? Done)> _queued = new();

    /// <summary>
    /// Clicks by name in the next frame, where the pointer's clicks happen (so what the click starts sees the
    /// same frame time); <paramref name="done"/> gets the result. Scripts click this way.
    /// </summary>
    public void ClickInFrame(string objectName, Action<UIClickResult>? done = null) => _queued.Add((objectName, null, done));

    /// <summary>Like <see cref="SubmitText"/>, in the next frame where the pointer's clicks happen.</summary>
    public void SubmitTextInFrame(string objectName, string text, Action<UIClickResult>? done = null) => _queued.Add((objectName, text, done));

    private void RunQueued()
    {
        if (_queued.Count == 0) return;
        for (var i = 0; i < _queued.Count; i++)
        {
            var (name, text, done) = _queued[i];
            var result = text == null ? Click(name) : SubmitText(name, text);
            done?.Invoke(result);
        }
        _queued.Clear();
    }

    /// <summary>Sets the text of the text field with this object name and ends its edit.</summary>
    public UIClickResult SubmitText(string objectName, string text)
    {
        var result = FindByName(objectName, textFieldsOnly: true, out var target);
        if (target is not TextField field) return result;
        if (Focused != null && Focused != field) Focus(null);
        if (Focused == field)
        {
            field.IsFocused = false;
            Focused = null;
        }
        field.Text = text;
        field.OnEndEdit.Invoke(field.Text);
        EditEnded?.Invoke(field);
        return UIClickResult.Clicked;
    }

    private struct Search
    {
        public string Name;
        public bool TextFieldsOnly;
        public Selectable? Best;
        public int BestOrder;
        public long BestSequence;
        public int BestIndex;
        public int Index;
        public bool SawInactive;
        public bool SawNotInteractable;
        public bool SawOutOfReach;
    }

    private UIClickResult FindByName(string name, bool textFieldsOnly, out Selectable? target)
    {
        var search = new Search { Name = name, TextFieldsOnly = textFieldsOnly };
        foreach (var scene in _game.Scenes.Loaded)
            foreach (var root in scene.Roots)
                Visit(root, ref search);
        target = search.Best;
        if (target != null) return UIClickResult.Clicked;
        if (search.SawOutOfReach) return UIClickResult.OutOfReach;
        if (search.SawNotInteractable) return UIClickResult.NotInteractable;
        return search.SawInactive ? UIClickResult.Inactive : UIClickResult.NotFound;
    }

    private void Visit(SceneObject obj, ref Search search)
    {
        search.Index++;
        if (obj.Name == search.Name)
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Selectable s || s.IsDestroyed) continue;
                if (search.TextFieldsOnly && s is not TextField) continue;
                Consider(s, ref search);
            }
        }
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).Owner, ref search);
    }

    private void Consider(Selectable s, ref Search search)
    {
        var canvas = UILayout.CanvasOf(s.Owner);
        if (!s.IsActiveAndEnabled || canvas is { IsActiveAndEnabled: false })
        {
            search.SawInactive = true;
            return;
        }
        if (!s.Interactable)
        {
            search.SawNotInteractable = true;
            return;
        }
        if (!TakesInput(s))
        {
            search.SawOutOfReach = true;
            return;
        }
        // Objects outside any canvas rank below every canvas; later in the hierarchy is on top.
        var order = canvas?.SortOrder ?? int.MinValue;
        var sequence = canvas?.Sequence ?? -1;
        if (search.Best == null || order > search.BestOrder ||
            (order == search.BestOrder && (sequence > search.BestSequence ||
                                           (sequence == search.BestSequence && search.Index > search.BestIndex))))
        {
            search.Best = s;
            search.BestOrder = order;
            search.BestSequence = sequence;
            search.BestIndex = search.Index;
        }
    }
}
