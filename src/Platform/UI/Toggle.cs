using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>An on/off switch: a click flips it. Its checkmark graphic is enabled while it is on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private Graphic? _checkmark;

    public Toggle() => OnValueChanged = new UIEvent<bool>(this);

    /// <summary>Runs with the new value whenever <see cref="IsOn"/> changes.</summary>
    public UIEvent<bool> OnValueChanged { get; private set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            ShowCheckmark();
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>Flips the toggle as the pointer would; false when it is not interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable) return false;
        IsOn = !IsOn;
        return true;
    }

    internal override void OnClicked() => Click();

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowCheckmark();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowCheckmark()
    {
        if (_checkmark != null) _checkmark.Enabled = _isOn;
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowCheckmark();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _checkmark = map.MapNullable(_checkmark);
        OnValueChanged = OnValueChanged.CopyFor(this);
    }
}
