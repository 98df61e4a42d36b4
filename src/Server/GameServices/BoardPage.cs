namespace CinderMarrow.Server.GameServices;

/// <summary>
/// One span of a board as a player sees it: the top rows, the player's own row (null without a score there) and
/// the rows around it (the ones just above, the player's, the ones just below; empty without a score).
/// </summary>
public sealed record BoardPage(IReadOnlyList<ScoreEntry> Top, ScoreEntry? Me, IReadOnlyList<ScoreEntry> Around);
