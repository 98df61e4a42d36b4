using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Boot;

/// <summary>
/// Holds the program-wide state on the Manager object: the consent flags, the game flags and the savegame
/// record. The holders are created with the component, so a scene builder may adjust them before it wakes.
/// </summary>
public sealed class M_Global : Component
{
    public V_Ads v_Ads = new();
    public V_Game v_Game = new();
    public V_Savegame v_Savegame = new();
}
