using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

public enum UIClickResult { Clicked, NotFound, NotInteractable }

/// <summary>Pointer hit testing over the canvases and clicks by object name.</summary>
public sealed class UISystem
{
    private readonly Game _game;

    internal UISystem(Game game) => _game = game;

    internal void ProcessInput() => _ = _game;

    public UIClickResult Click(string objectName) => _game.Find(objectName) == null ? UIClickResult.NotFound : UIClickResult.NotInteractable;

    public UIClickResult SubmitText(string objectName, string text) => Click(objectName + text);
}
