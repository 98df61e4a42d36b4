/*
 * Pairs a player's id with the name that RenamePlayerAsync can change.
 */
namespace CinderMarrow.Server.GameServices;

public sealed record Player(string PlayerId, string Name);
