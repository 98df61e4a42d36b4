/*
 * Checks the Time helpers in two groups: pure functions that split or print a duration given in
 * seconds, and functions that read a Clock. ClockAt builds each clock from a UTC text and a local
 * offset, so no expected value depends on the machine's own time or zone. The epoch counts must
 * ignore that offset, while the date and time texts must follow it.
 */
using System.Globalization;
using CinderMarrow.Platform;
using Time = CinderMarrow.Game.Util.Time;

namespace CinderMarrow.Game.Tests.Util;

public class TimeTests
{
    private static Clock ClockAt(string utc, double offsetHours = 0)
    {
        var clock = new Clock(() => 0);
        // AdjustToUniversal keeps the parsed value in UTC; with AssumeUniversal alone, Parse would
        // convert it to the machine's local time.
        clock.Set(DateTime.Parse(utc, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal));
        clock.LocalOffset = TimeSpan.FromHours(offsetHours);
        return clock;
    }

    /// <summary>
    /// Days are the whole quotient and the rest are remainders: 200000 = 2 * 86400 + 27200, and
    /// 27200 = 7 * 3600 + 33 * 60 + 20. Negative input gives the parts of its magnitude; that of
    /// int.MinValue does not fit an int, hence its own row.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(59, 0, 0, 0, 59)]
    [InlineData(3599, 0, 0, 59, 59)]
    [InlineData(3600, 0, 1, 0, 0)]
    [InlineData(90000, 1, 1, 0, 0)]
    [InlineData(90061, 1, 1, 1, 1)]
    [InlineData(200000, 2, 7, 33, 20)]
    [InlineData(-61, 0, 0, 1, 1)]
    [InlineData(-90061, 1, 1, 1, 1)]
    [InlineData(int.MaxValue, 24855, 3, 14, 7)]
    [InlineData(int.MinValue, 24855, 3, 14, 8)]
    public void Duration_splits_into_days_hours_minutes_seconds(int seconds, int days, int hours, int minutes, int secs)
    {
        Assert.Equal(
            (days, hours, minutes, secs),
            (Time.ConvertToDays(seconds), Time.ConvertToHours(seconds), Time.ConvertToMinutes(seconds),
                Time.ConvertToSeconds(seconds)));
    }

    /// <summary>
    /// Only a count of exactly one takes the singular "Day", and the sign of the input is dropped.
    /// </summary>
    [Theory]
    [InlineData(0, "0 Days 00:00:00")]
    [InlineData(59, "0 Days 00:00:59")]
    [InlineData(86400, "1 Day 00:00:00")]
    [InlineData(172800, "2 Days 00:00:00")]
    [InlineData(90061, "1 Day 01:01:01")]
    [InlineData(200000, "2 Days 07:33:20")]
    [InlineData(44532, "0 Days 12:22:12")]
    [InlineData(864000, "10 Days 00:00:00")]
    [InlineData(-90061, "1 Day 01:01:01")]
    [InlineData(-59, "0 Days 00:00:59")]
    public void ConvertToTimeString_writes_days_and_padded_clock(int seconds, string expected)
    {
        Assert.Equal(expected, Time.ConvertToTimeString(seconds));
    }

    [Theory]
    [InlineData("1970-01-01T00:00:00", 0)]
    [InlineData("1970-01-01T00:00:01.999", 1)]
    [InlineData("1969-12-31T23:59:59.5", 0)] // truncation toward zero
    [InlineData("1969-12-31T23:59:58", -2)]
    [InlineData("2026-12-23T08:00:00", 1798012800)]
    [InlineData("2038-01-19T03:14:07", int.MaxValue)]
    [InlineData("2038-01-19T03:14:08", int.MaxValue)]
    [InlineData("2200-01-01T00:00:00", int.MaxValue)]
    [InlineData("1901-12-13T20:45:52", int.MinValue)]
    [InlineData("1800-01-01T00:00:00", int.MinValue)]
    public void SecondsSinceEpoch_counts_utc_seconds_held_at_int_limits(string utc, int expected)
    {
        // A local offset must not move the count: it is measured on UTC.
        Assert.Equal(expected, Time.SecondsSinceEpoch(ClockAt(utc, offsetHours: 5)));
        Assert.Equal(expected, Time.SecondsSinceEpoch(ClockAt(utc)));
    }

    /// <summary>
    /// An int of milliseconds spans only about 24.8 days either side of the epoch, so a 2026 date
    /// already gives the maximum. Fractions are cut: 1.9999 ms counts as 1.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01T00:00:00", 0)]
    [InlineData("1970-01-01T00:00:01.5", 1500)]
    [InlineData("1970-01-01T00:00:00.0019999", 1)]
    [InlineData("1970-01-25T20:31:23.646", 2147483646)]
    [InlineData("1970-01-25T20:31:23.647", int.MaxValue)]
    [InlineData("1970-01-25T20:31:23.648", int.MaxValue)]
    [InlineData("2026-12-23T08:00:00", int.MaxValue)]
    [InlineData("1969-12-07T03:28:36.352", int.MinValue)]
    [InlineData("1960-01-01T00:00:00", int.MinValue)]
    public void MilliSecondsSinceEpoch_is_held_at_int_limits(string utc, int expected)
    {
        Assert.Equal(expected, Time.MilliSecondsSinceEpoch(ClockAt(utc, offsetHours: -3)));
    }

    /// <summary>
    /// No AM or PM is written, so 00:30 and 12:00 both show hour 12. An offset of -3 takes 01:05:09
    /// back to 22:05:09 on the day before, shown as 10:05:09.
    /// </summary>
    [Theory]
    [InlineData("2024-03-03T14:05:09", 0, "03.03.2024", "02:05:09")]
    [InlineData("2024-03-03T00:30:00", 0, "03.03.2024", "12:30:00")]
    [InlineData("2024-03-03T12:00:00", 0, "03.03.2024", "12:00:00")]
    [InlineData("2024-11-25T09:07:03", 0, "25.11.2024", "09:07:03")]
    [InlineData("2024-03-03T23:59:59", 2, "04.03.2024", "01:59:59")]
    [InlineData("2024-03-03T01:05:09", -3, "02.03.2024", "10:05:09")]
    [InlineData("0987-01-02T03:04:05", 0, "02.01.0987", "03:04:05")]
    public void Date_and_time_are_local_with_a_12_hour_clock(string utc, double offsetHours, string date, string time)
    {
        var clock = ClockAt(utc, offsetHours);
        Assert.Equal(date, Time.GetDate(clock));
        Assert.Equal(time, Time.GetTime(clock));
        Assert.Equal(date + " " + time, Time.GetDateTime(clock));
    }
}
