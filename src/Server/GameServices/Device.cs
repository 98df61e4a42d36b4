namespace CinderMarrow.Server.GameServices;

/// <summary>
/// A device signed in as a player: one token. Its id is public (derived from the token's hash, never the token);
/// times are Unix milliseconds.
/// </summary>
public sealed record Device(string DeviceId, string Name, long CreatedAtMs, long LastSeenAtMs);
