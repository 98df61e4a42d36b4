namespace CinderMarrow.Contracts;

// Request bodies of the game-services API. Every member may be missing from what a client sends, so each is
// nullable; the server says which one it needs.

/// <summary>An account's new name.</summary>
public sealed record NameBody(string? Name);

/// <summary>A new account: its name (none for a random one) and what to call the device that makes it.</summary>
public sealed record NewAccountBody(string? Name, string? DeviceName);

/// <summary>The link code another install showed, and what to call the device that joins with it.</summary>
public sealed record CodeBody(string? Code, string? DeviceName = null);

/// <summary>A saved game's new state.</summary>
public sealed record SaveBody(string? Description, string? Data, long? PlayTimeMs);

public sealed record ScoreBody(long? Score);

public sealed record StepsBody(int? Steps);

/// <summary>A daily climb's result: its score and its path as a <see cref="GhostPath"/> in base64.</summary>
public sealed record DailyScoreBody(long? Score, string? Ghost);

/// <summary>The body of a request that carries nothing: "{}".</summary>
public sealed record EmptyBody;
