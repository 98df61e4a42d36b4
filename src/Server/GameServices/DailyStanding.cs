namespace CinderMarrow.Server.GameServices;

/// <summary>A player's state of one achievement; <see cref="UnlockedAtMs"/> is null while locked.</summary>
/// <summary>A player's best daily climb of a day after a report: the best, its rank, and how many played that day.</summary>
public sealed record DailyStanding(long Best, long Rank, long Players);
