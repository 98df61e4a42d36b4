using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>
/// The UI of the open scenes: it dispatches the pointer (hover, press, click, the focused text field) and holds
/// the one rule for what may take input, whatever it comes from (pointer, keys, pad, a click by name): see
/// <see cref="TakesInput"/>. Hit testing, the overlays, keyboard and pad navigation and clicks by name are its
/// parts (<see cref="UIHitTesting"/>, <see cref="UIOverlays"/>, <see cref="UINavigation"/>,
/// <see cref="UIClickByName"/>).
/// </summary>
public sealed class UISystem
{
    private readonly UIHitTesting _hits;
    private readonly UIOverlays _overlays = new();
    private readonly UINavigation _navigation;
    private readonly UIClickByName _byName;
    private readonly Engine _game;
    private Selectable? _hovered;
    private Selectable? _pressed;

    internal UISystem(Engine game)
    {
        _game = game;
        _hits = new UIHitTesting(game);
        _navigation = new UINavigation(game, this);
        _byName = new UIClickByName(game, this);
    }

    /// <summary>Active canvases in drawing order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> Canvases => _hits.Canvases;

    /// <summary>The text field being edited, if any.</summary>
    public TextField? Focused { get; private set; }

    public Selectable? Hovered => _hovered;

    /// <summary>The selectable the pointer went down on, while it is held.</summary>
    public Selectable? Pressed => _pressed;

    /// <summary>Whether the pointer was over a graphic that catches it when this frame's input was processed.</summary>
    public bool PointerOverUI { get; private set; }

    internal void Register(Canvas canvas) => _hits.Register(canvas);

    internal void Unregister(Canvas canvas) => _hits.Unregister(canvas);

    internal void CanvasOrderChanged() => _hits.CanvasOrderChanged();

    // ---- what takes input ------------------------------------------------------------------

    /// <summary>The topmost active raycast-target graphic at a screen position, or null.</summary>
    public Graphic? HitTest(Vector2 position) => _hits.HitTest(position);

    /// <summary>
    /// The selectable a press at this position would go to: null when nothing or a non-interactable widget is
    /// hit, or when what is hit lies beneath the topmost open overlay.
    /// </summary>
    public Selectable? TargetAt(Vector2 position)
    {
        var g = _hits.HitTest(position);
        var target = g == null ? null : UIHitTesting.ReceiverOf(g);
        return target != null && _overlays.InsideTop(target.Owner) ? target : null;
    }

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
        var screen = _hits.ScreenArea;
        var left = MathF.Max(rect.X, screen.X);
        var top = MathF.Max(rect.Y, screen.Y);
        var right = MathF.Min(rect.Right, screen.Right);
        var bottom = MathF.Min(rect.Bottom, screen.Bottom);
        if (right <= left || bottom <= top) return false;
        return TargetAt(new Vector2((left + right) / 2, (top + bottom) / 2)) == selectable;
    }

    /// <summary>Fills <paramref name="results"/> with the graphics to draw, in drawing order.</summary>
    public void CollectGraphics(List<Graphic> results) => _hits.CollectGraphics(results);

    // ---- overlays --------------------------------------------------------------------------

    internal void OverlayChanged(Overlay overlay, bool open) => _overlays.OverlayChanged(overlay, open);

    /// <summary>The open overlay drawn on top of the others (highest canvas, then latest in the hierarchy), or null.</summary>
    public Overlay? TopOverlay => _overlays.TopOverlay;

    /// <summary>Closes every open overlay that the back key may close (a run begins: nothing of the menu stays over it).</summary>
    public void CloseOverlays() => _overlays.CloseOverlays();

    // ---- the frame -------------------------------------------------------------------------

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
        var hit = _hits.HitTest(input.PointerPosition);
        PointerOverUI = hit != null;
        var target = hit == null ? null : UIHitTesting.ReceiverOf(hit);
        if (target != null && !_overlays.InsideTop(target.Owner)) target = null;
        SetHovered(target);

        _navigation.PointerUsed(input, target);
        if (input.ScreenPointerDown)
        {
            if (Focused != null && Focused != target) Focus(null);
            _pressed = target;
            target?.SetPressed(true);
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

        _byName.RunQueued();
        // The back key goes to the topmost overlay, unless a field is being edited or a key is being bound.
        if (Focused == null && !NavigationSuspended) _overlays.DispatchBack(input);

        var editing = Focused;
        if (editing == null && !NavigationSuspended) _navigation.Navigate(input);
        if (Focused != null && Focused == editing && Focused.TakeTyping(input)) Focus(null);
    }

    // ---- focus navigation ------------------------------------------------------------------

    /// <summary>The element that keyboard and pad navigation act on (the one with the focus ring).</summary>
    public Selectable? Selected => _navigation.Selected;

    /// <summary>Whether the focus ring shows: after keyboard or pad navigation, until the pointer moves or presses.</summary>
    public bool ShowSelection => _navigation.ShowSelection;

    /// <summary>
    /// The elements navigation moves between, in hierarchy order: those that take input (see
    /// <see cref="TakesInput"/>) on the topmost canvas that has any.
    /// </summary>
    public void CollectNavigable(List<Selectable> results) => _navigation.CollectNavigable(results);

    /// <summary>While set, keys do not move the ring or press (a control is waiting for a key to bind).</summary>
    public bool NavigationSuspended { get; set; }

    /// <summary>Puts the focus ring on an element (null: none), as navigation would.</summary>
    public void Select(Selectable? selectable) => _navigation.Select(selectable);

    // ---- pointer, focus and events -----------------------------------------------------------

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

    internal void NotifyActivated(Selectable selectable) => Activated?.Invoke(selectable);

    internal void NotifyClicked(Selectable selectable) => Clicked?.Invoke(selectable);

    internal void NotifyEditEnded(TextField field) => EditEnded?.Invoke(field);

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

    /// <summary>Stops editing this field without reporting an end of edit (its text is about to be set).</summary>
    internal void StopEditingQuietly(TextField field)
    {
        if (Focused != field) return;
        field.IsFocused = false;
        Focused = null;
    }

    // ---- by name ---------------------------------------------------------------------------

    /// <summary>
    /// Clicks the button, toggle or text field with this object name (the topmost if several are usable),
    /// as a pointer click on it would.
    /// </summary>
    public UIClickResult Click(string objectName) => _byName.Click(objectName);

    /// <summary>
    /// Clicks by name in the next frame, where the pointer's clicks happen (so what the click starts sees the
    /// same frame time); <paramref name="done"/> gets the result. Scripts click this way.
    /// </summary>
    public void ClickInFrame(string objectName, Action<UIClickResult>? done = null) => _byName.ClickInFrame(objectName, done);

    /// <summary>Like <see cref="SubmitText"/>, in the next frame where the pointer's clicks happen.</summary>
    public void SubmitTextInFrame(string objectName, string text, Action<UIClickResult>? done = null) =>
        _byName.SubmitTextInFrame(objectName, text, done);

    /// <summary>Sets the text of the text field with this object name and ends its edit.</summary>
    public UIClickResult SubmitText(string objectName, string text) => _byName.SubmitText(objectName, text);
}
