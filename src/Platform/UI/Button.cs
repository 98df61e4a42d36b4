using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>A push button: a click runs the <see cref="OnClick"/> listeners.</summary>
public sealed class Button : Selectable
{
    public Button() => OnClick = new UIEvent(this);

    public UIEvent OnClick { get; private set; }

    /// <summary>Clicks the button as the pointer would; false (and nothing happens) when it is not interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable) return false;
        OnClick.Invoke();
        return true;
    }

    internal override void OnClicked() => Click();

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        OnClick = OnClick.CopyFor(this);
    }
}
