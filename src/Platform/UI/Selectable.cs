using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>
/// A widget the pointer can press. It receives the pointer when a graphic on its object or below is the topmost
/// hit; while it is not interactable it still blocks the pointer but ignores it.
/// </summary>
public abstract class Selectable : Component
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.Default;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            UpdateState();
        }
    }

    /// <summary>The graphic tinted by state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic != null && _targetGraphic != value) _targetGraphic.Tint = Color.White;
            _targetGraphic = value;
            UpdateState();
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            UpdateState();
        }
    }

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, enabled and active in the hierarchy.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled;

    /// <summary>The screen's main action: the focus ring starts here rather than on the first control.</summary>
    public bool MainAction { get; set; }

    public SelectionState State =>
        !_interactable ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsHovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    public Rect ScreenRect => UILayout.ScreenRectOf(Owner);

    /// <summary>What a click does.</summary>
    internal abstract void OnClicked();

    internal void SetHovered(bool value)
    {
        if (IsHovered == value) return;
        IsHovered = value;
        UpdateState();
    }

    internal void SetPressed(bool value)
    {
        if (IsPressed == value) return;
        IsPressed = value;
        UpdateState();
    }

    private void UpdateState()
    {
        if (_targetGraphic != null) _targetGraphic.Tint = _colors.For(State);
    }

    protected internal override void Awake()
    {
        _targetGraphic ??= GetComponent<Graphic>();
        UpdateState();
    }

    protected internal override void Start()
    {
        // A graphic added after the widget still becomes its target.
        _targetGraphic ??= GetComponent<Graphic>();
        UpdateState();
    }

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        UpdateState();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        _targetGraphic = map.MapNullable(_targetGraphic);
        IsHovered = false;
        IsPressed = false;
    }
}
