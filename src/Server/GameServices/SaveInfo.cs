namespace CinderMarrow.Server.GameServices;

/// <summary>A stored saved game's metadata. Times are Unix milliseconds.</summary>
public sealed record SaveInfo(string Name, string Description, long ModifiedAtMs, long PlayTimeMs);
