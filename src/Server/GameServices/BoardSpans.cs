using System.Globalization;
using CinderMarrow.Contracts;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// The stored keys of the spans' periods: UTC days ("day:N"), and UTC weeks from Monday ("week:N"); the all-time
/// span is one period ("all").
/// </summary>
public static class BoardSpans
{
    private const long DayMs = 86_400_000;

    /// <summary>The UTC day number (days since 1970-01-01) of a Unix time in milliseconds.</summary>
    public static long DayOf(long unixMs) => (long)Math.Floor(unixMs / (double)DayMs);

    /// <summary>The week number: weeks start on Monday, and 1970-01-01 was a Thursday, three days into week 0.</summary>
    public static long WeekOf(long unixMs) => (long)Math.Floor((DayOf(unixMs) + 3) / 7.0);

    /// <summary>The key under which the span's period holding <paramref name="unixMs"/> is stored.</summary>
    public static string KeyOf(LeaderboardSpan span, long unixMs) => span switch
    {
        LeaderboardSpan.AllTime => "all",
        LeaderboardSpan.Daily => "day:" + DayOf(unixMs).ToString(CultureInfo.InvariantCulture),
        LeaderboardSpan.Weekly => "week:" + WeekOf(unixMs).ToString(CultureInfo.InvariantCulture),
        _ => throw new ArgumentOutOfRangeException(nameof(span)),
    };

    /// <summary>
    /// Whether a period ended before yesterday or before last week at <paramref name="nowMs"/>: the current periods
    /// and the ones just ended are kept, older ones are pruned.
    /// </summary>
    public static bool IsPast(string key, long nowMs) =>
        (Number(key, "day:") is { } day && day < DayOf(nowMs) - 1) || (Number(key, "week:") is { } week && week < WeekOf(nowMs) - 1);

    private static long? Number(string key, string prefix) =>
        key.StartsWith(prefix, StringComparison.Ordinal)
        && long.TryParse(key.AsSpan(prefix.Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
}
