namespace CinderMarrow.Server.GameServices;

/// <summary>The stored ghost of a player's best daily climb of a day, with that run's row.</summary>
public sealed record DailyGhost(ScoreEntry Entry, byte[] Path);
