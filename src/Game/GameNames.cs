namespace CinderMarrow.Game;

/// <summary>The scenes, by the names they are registered and loaded under.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Start = "Start";
    public const string MenuVertical = "MainMenu Vertical";
    public const string MenuHorizontal = "MainMenu Horizontal";
    public const string Game = "Game";

    /// <summary>The menu scene for a screen of this size: portrait screens get the vertical one.</summary>
    public static string MenuFor(int width, int height) => width < height ? MenuVertical : MenuHorizontal;

    public static bool IsMenu(string name) => name is MenuVertical or MenuHorizontal;
}

/// <summary>Objects that components in other scenes find by name or tag.</summary>
public static class ObjectNames
{
    /// <summary>The object in "Start" that holds the long-lived managers.</summary>
    public const string Manager = "Manager";
    public const string PlayerSphere = "Player Sphere";
    /// <summary>The menu scene's interface root, moved aside while a run is on.</summary>
    public const string Interface = "Interface";
    public const string RestartTag = "Restart";
}

/// <summary>The game-over panel's result labels, children of the panel by these names.</summary>
public static class GameOverLabels
{
    public const string Score = "Score";
    public const string Smaragds = "Smaragds";
    public const string Lives = "Lives";
    /// <summary>Shown beside the score when the run beat the best score.</summary>
    public const string NewBest = "New Best";
    public const string NewBestText = "New best!";
    /// <summary>The daily climb's line ("Daily rank 12 of 340"), shown after a daily climb only.</summary>
    public const string DailyRank = "Daily Rank";
}
