namespace CinderMarrow.Contracts;

/// <summary>
/// The spans by their names in the API ("span" of a board read, and of a report's standings): all time, the
/// current UTC day, and the current UTC week from Monday 00:00.
/// </summary>
public static class LeaderboardSpans
{
    public const string AllTime = "all-time";
    public const string Daily = "daily";
    public const string Weekly = "weekly";

    /// <summary>The most rows a board read gives either side of the caller's own.</summary>
    public const int MaxAround = 10;

    public static readonly IReadOnlyList<LeaderboardSpan> All = [LeaderboardSpan.AllTime, LeaderboardSpan.Daily, LeaderboardSpan.Weekly];

    public static string NameOf(LeaderboardSpan span) => span switch
    {
        LeaderboardSpan.AllTime => AllTime,
        LeaderboardSpan.Daily => Daily,
        LeaderboardSpan.Weekly => Weekly,
        _ => throw new ArgumentOutOfRangeException(nameof(span)),
    };

    public static LeaderboardSpan? Parse(string? name) => name switch
    {
        AllTime => LeaderboardSpan.AllTime,
        Daily => LeaderboardSpan.Daily,
        Weekly => LeaderboardSpan.Weekly,
        _ => null,
    };
}
