/*
 * Holds one ranked row: rank from 1, score not negated.
 */
namespace CinderMarrow.Server.GameServices;

public sealed record ScoreEntry(long Rank, string PlayerId, string Name, long Score);
