namespace CinderMarrow.Contracts;

/// <summary>The periods a leaderboard is ranked over; every score counts in all of them.</summary>
public enum LeaderboardSpan { AllTime, Daily, Weekly }
