namespace CinderMarrow.Server.GameServices;

/// <summary>A day's daily-climb board: the first rows, the player's own row, and how many played.</summary>
public sealed record DailyPage(IReadOnlyList<ScoreEntry> Top, ScoreEntry? Me, long Players);
