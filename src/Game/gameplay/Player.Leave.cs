namespace CinderMarrow.Game.Gameplay;

public sealed partial class Player
{
    /// <summary>Whether the run is on: the sphere moves and the run has not ended.</summary>
    internal bool RunOn => canMove && !playerDead && Enabled;

    /// <summary>Ends the run from outside (leaving it from the pause panel) as a crash would; nothing once it has ended.</summary>
    internal void EndRun()
    {
        if (!playerDead) playerDied();
    }
}
