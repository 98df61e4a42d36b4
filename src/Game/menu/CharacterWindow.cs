using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Menu;

/// <summary>The character window's buttons, kept with the menu scene; nothing reads them yet.</summary>
public sealed class CharacterWindow
{
    public List<SceneObject> characterButton = new();
}
