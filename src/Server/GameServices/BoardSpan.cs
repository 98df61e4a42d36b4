namespace CinderMarrow.Server.GameServices;

/// <summary>The periods a leaderboard is ranked over. Every score counts in all of them.</summary>
public enum BoardSpan { AllTime, Daily, Weekly }

/// <summary>The stored keys of the spans' current periods: UTC days, and UTC weeks from Monday.</summary>
public static class BoardSpans
{
    public static readonly IReadOnlyList<BoardSpan> All = [BoardSpan.AllTime, BoardSpan.Daily, BoardSpan.Weekly];

    private const long DayMs = 86_400_000;

    /// <summary>The UTC day number (days since 1970-01-01) of a Unix time in milliseconds.</summary>
    public static long DayOf(long unixMs) => Math.DivRem(unixMs, DayMs) is var (q, r) && r < 0 ? q - 1 : q;

    /// <summary>The week number: weeks start on Monday, and 1970-01-01 was a Thursday, three days into week 0.</summary>
    public static long WeekOf(long unixMs) => Math.DivRem(DayOf(unixMs) + 3, 7) is var (q, r) && r < 0 ? q - 1 : q;

    /// <summary>The key under which the span's period holding <paramref name="unixMs"/> is stored.</summary>
    public static string KeyOf(BoardSpan span, long unixMs) => span switch
    {
        BoardSpan.AllTime => "all",
        BoardSpan.Daily => "day:" + DayOf(unixMs).ToString(System.Globalization.CultureInfo.InvariantCulture),
        BoardSpan.Weekly => "week:" + WeekOf(unixMs).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new ArgumentOutOfRangeException(nameof(span)),
    };

    /// <summary>The name the API uses for a span: "all-time", "daily", "weekly".</summary>
    public static string NameOf(BoardSpan span) => span switch
    {
        BoardSpan.AllTime => "all-time",
        BoardSpan.Daily => "daily",
        BoardSpan.Weekly => "weekly",
        _ => throw new ArgumentOutOfRangeException(nameof(span)),
    };

    public static BoardSpan? Parse(string? name) => name switch
    {
        "all-time" => BoardSpan.AllTime,
        "daily" => BoardSpan.Daily,
        "weekly" => BoardSpan.Weekly,
        _ => null,
    };
}
