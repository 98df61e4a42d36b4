using System.Globalization;
using CinderMarrow.Platform;

namespace CinderMarrow.Game.Util;

/// <summary>
/// Date and time text from a game's <see cref="Clock"/>, seconds since the Unix epoch, and durations split
/// into days, hours, minutes and seconds.
/// </summary>
public static class Time
{
    private const long SecondsPerDay = 86400;

    /// <summary>Local date now, "dd.MM.yyyy".</summary>
    public static string GetDate(Clock clock) => Format(clock, "dd.MM.yyyy");

    /// <summary>Local time now, "hh:mm:ss" on the 12-hour clock with no AM/PM marker.</summary>
    public static string GetTime(Clock clock) => Format(clock, "hh:mm:ss");

    /// <summary>Local date and time now, "dd.MM.yyyy hh:mm:ss".</summary>
    public static string GetDateTime(Clock clock) => Format(clock, "dd.MM.yyyy hh:mm:ss");

    private static string Format(Clock clock, string format) =>
        clock.Now.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>Whole seconds from 1970-01-01 UTC to now (truncated), held at the limits of int.</summary>
    public static int SecondsSinceEpoch(Clock clock) => ClampToInt((clock.UtcNow - DateTime.UnixEpoch).TotalSeconds);

    /// <summary>
    /// Milliseconds from 1970-01-01 UTC to now (truncated), held at the limits of int: every time after
    /// 1970-01-25 20:31:23.647 UTC gives <see cref="int.MaxValue"/>.
    /// </summary>
    public static int MilliSecondsSinceEpoch(Clock clock) =>
        ClampToInt((clock.UtcNow - DateTime.UnixEpoch).TotalMilliseconds);

    private static int ClampToInt(double value)
    {
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }

    /// <summary>The seconds part (0 to 59) of a duration; negative durations give the parts of their magnitude.</summary>
    public static int ConvertToSeconds(int seconds) => (int)(Magnitude(seconds) % 60);

    /// <summary>The minutes part (0 to 59).</summary>
    public static int ConvertToMinutes(int seconds) => (int)(Magnitude(seconds) / 60 % 60);

    /// <summary>The hours part (0 to 23).</summary>
    public static int ConvertToHours(int seconds) => (int)(Magnitude(seconds) / 3600 % 24);

    /// <summary>The whole days.</summary>
    public static int ConvertToDays(int seconds) => (int)(Magnitude(seconds) / SecondsPerDay);

    /// <summary>The duration as "D Days hh:mm:ss", with "Day" for exactly one day.</summary>
    public static string ConvertToTimeString(int seconds)
    {
        var days = ConvertToDays(seconds);
        return days.ToString(CultureInfo.InvariantCulture)
            + (days == 1 ? " Day " : " Days ")
            + AppendNull(ConvertToHours(seconds)) + ":"
            + AppendNull(ConvertToMinutes(seconds)) + ":"
            + AppendNull(ConvertToSeconds(seconds));
    }

    // Widened so that int.MinValue has a magnitude too.
    private static long Magnitude(int seconds) => Math.Abs((long)seconds);

    /// <summary>The value's decimal text, with a "0" in front when that text is one character.</summary>
    private static string AppendNull(int value)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        return text.Length == 1 ? "0" + text : text;
    }
}
