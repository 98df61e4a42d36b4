using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Menu;

/// <summary>
/// One day of the daily login reward, as the scene sets it up. The window element <see cref="gameobject"/> shows
/// it: its own image is the background, child 0 a label for the day, child 1 the icon, child 2 a label for the amount.
/// </summary>
public sealed class DailyLoginInit
{
    /// <summary>The day's number as decimal text, counting from 1.</summary>
    public string day = "1";
    public Sprite? icon;
    /// <summary>Smaragds paid on that day.</summary>
    public int amount;
    public SceneObject gameobject = null!;
}
