namespace CinderMarrow.Contracts;

// Answers of the game-services API.

/// <summary>A refusal: a short reason for the log and the player.</summary>
public sealed record ErrorReply(string Error);

/// <summary>A new account or a joined one, with the token this install signs in with.</summary>
public sealed record AccountReply(string PlayerId, string Name, string Token);

public sealed record PlayerReply(string PlayerId, string Name);

public sealed record JoinCodeReply(string Code, DateTimeOffset ExpiresAt);

/// <summary>A saved game's metadata; <see cref="Exists"/> is false (and the rest empty) before its first commit.</summary>
public sealed record SaveReply(string Name, string Description, DateTimeOffset? ModifiedAt, long PlayTimeMs, bool Exists);

/// <summary>The player's best score on the board after a report, and its rank.</summary>
public sealed record ScoreReply(long Best, long Rank);

public sealed record EntryReply(long Rank, string PlayerId, string Name, long Score);

/// <summary>The top entries and the caller's own row (null when the caller has no score).</summary>
public sealed record BoardReply(string BoardId, IReadOnlyList<EntryReply> Entries, EntryReply? Me);

/// <summary>The player's best of the day's daily climb after a report, its rank, and how many played that day.</summary>
public sealed record DailyScoreReply(string Day, long Best, long Rank, long Players);

/// <summary>A day's daily-climb board: the top entries, the caller's own row (null without one), and how many played.</summary>
public sealed record DailyBoardReply(string Day, IReadOnlyList<EntryReply> Entries, EntryReply? Me, long Players);

/// <summary>A player's best daily climb of the day: who, the score, the rank, and the path as a <see cref="GhostPath"/> in base64.</summary>
public sealed record GhostReply(string Day, string PlayerId, string Name, long Score, long Rank, string Ghost);

/// <summary>One achievement with the player's progress; <see cref="UnlockedAt"/> is null while locked.</summary>
public sealed record AchievementReply(
    string Id, string Name, string Description, bool Incremental, int TotalSteps, int CurrentSteps, bool Unlocked,
    DateTimeOffset? UnlockedAt);

/// <summary>A device signed in as the player; <see cref="Current"/> marks the one that asked.</summary>
public sealed record DeviceReply(string DeviceId, string Name, DateTimeOffset CreatedAt, DateTimeOffset LastSeenAt, bool Current);

/// <summary>
/// One kept version of a saved game, newest first in a list. <see cref="Current"/> marks the version the saved
/// game holds now; <see cref="Kept"/> a copy kept aside that was never the saved game's state.
/// </summary>
public sealed record SaveVersionReply(
    long VersionId, string Description, DateTimeOffset WrittenAt, string DeviceId, string DeviceName, bool Kept, bool Current,
    string Data);
