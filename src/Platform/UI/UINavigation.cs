using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>
/// Keyboard and pad focus: the ring, which elements it moves between (those that take input, on the topmost
/// canvas that has any), Tab and Shift+Tab in order, arrows to the nearest one that way, held-key repeat, and
/// the press on the focused element.
/// </summary>
internal sealed class UINavigation
{
    private readonly Engine _game;
    private readonly UISystem _ui;

    public UINavigation(Engine game, UISystem ui)
    {
        _game = game;
        _ui = ui;
    }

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
    /// The elements navigation moves between, in hierarchy order: those that take input (see
    /// <see cref="UISystem.TakesInput"/>) on the topmost canvas that has any.
    /// </summary>
    public void CollectNavigable(List<Selectable> results)
    {
        results.Clear();
        var canvases = _ui.Canvases;
        for (var i = canvases.Count - 1; i >= 0 && results.Count == 0; i--)
            if (canvases[i].IsActiveAndEnabled) CollectSelectables(canvases[i].Owner, results);
    }

    private void CollectSelectables(SceneObject obj, List<Selectable> results)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Selectable { IsInteractable: true } s && _ui.TakesInput(s)) results.Add(s);
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            if (child.ActiveInHierarchy && child.GetComponent<Canvas>() == null) CollectSelectables(child, results);
        }
    }

    /// <summary>Puts the focus ring on an element (null: none), as navigation would.</summary>
    public void Select(Selectable? selectable)
    {
        Selected = selectable;
        if (selectable != null) ShowSelection = true;
        else _repick = true;
    }

    private bool _repick;

    /// <summary>One frame of keys and pad: the ring follows a lost element, moves, repeats, or presses.</summary>
    public void Navigate(Input input)
    {
        var lost = Selected != null && !_ui.TakesInput(Selected);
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
            var pressed = Selected; // what the press acts on, even if its handler moves the ring
            pressed.OnClicked();
            _ui.NotifyActivated(pressed);
            return;
        }
        if (Selected is Slider slider && direction >= 3)
        {
            slider.Nudge(direction == 3 ? 1 : -1);
            _ui.NotifyActivated(slider);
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

    /// <summary>The pointer moved or pressed: the ring hides; a press puts the selection on what it pressed.</summary>
    public void PointerUsed(Input input, Selectable? target)
    {
        if (input.ScreenPointerDown || input.PointerPosition != _lastPointer)
        {
            _lastPointer = input.PointerPosition;
            ShowSelection = false;
        }
        if (input.ScreenPointerDown) Selected = target;
    }
}
