namespace CinderMarrow.Game.Boot;

/// <summary>Game-wide flags, owned by <see cref="M_Global"/>.</summary>
public sealed class V_Game
{
    /// <summary>Sound is on.</summary>
    public bool soundActive;
}
