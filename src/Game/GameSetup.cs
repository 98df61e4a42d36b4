namespace CinderMarrow.Game;

/// <summary>Installs the game into an engine: registers its scenes and services, and names the first scene.</summary>
public static class GameSetup
{
    /// <summary>Returns the scene to open first, or null for an empty boot scene.</summary>
    public static string? Install(Engine game)
    {
        _ = game;
        return null;
    }
}
