namespace CinderMarrow.Server.GameServices;

/// <summary>A token's player and device.</summary>
public sealed record SignedIn(Player Player, Device Device);
