using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>Pointer hit testing over the canvases and clicks by object name.</summary>
public sealed class UISystem
{
    private readonly Game _game;

    internal UISystem(Game game) => _game = game;

    internal void ProcessInput() => _ = _game;
}
