using CinderMarrow.Contracts;

namespace CinderMarrow.Server.GameServices;

/// <summary>A player's best and rank in one span of a board.</summary>
public sealed record SpanStanding(LeaderboardSpan Span, long Best, long Rank);
