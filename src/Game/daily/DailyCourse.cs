using System.Globalization;

namespace CinderMarrow.Game.Daily;

/// <summary>
/// The day's course: the UTC day a server time falls on, the seed of that day's course (the same on every
/// install), and the day's name as the server and the ghost files write it.
/// </summary>
public static class DailyCourse
{
    public const int SecondsPerDay = 86400;

    /// <summary>The UTC day number (days since 1970-01-01) of a server time.</summary>
    public static int DayOf(long serverTime) => (int)Math.Floor(serverTime / (double)SecondsPerDay);

    /// <summary>The seed of the day's course: the day number mixed, so that neighbouring days share nothing.</summary>
    public static int SeedOf(int day)
    {
        var z = (ulong)(uint)day * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(uint)((z ^ (z >> 31)) >> 32);
    }

    /// <summary>"2026-12-25" for the day of 25 December 2026.</summary>
    public static string NameOf(int day) =>
        DateTime.UnixEpoch.AddDays(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The day a "yyyy-MM-dd" name stands for, or null for any other text.</summary>
    public static int? DayNamed(string name) =>
        name.Length == 10 && DateTime.TryParseExact(name, "yyyy-MM-dd", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date)
            ? (int)(date - DateTime.UnixEpoch).TotalDays
            : null;
}
