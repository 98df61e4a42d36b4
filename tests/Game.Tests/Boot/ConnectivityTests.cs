/*
 * Tests how the game decides whether it is online, and the time it makes up when it is not. The
 * first test points Boot at a working, failing or absent server and follows the outcome from the
 * connection flag to the start-up path in the log. The others boot offline with a chosen clock and
 * call the M_Internet component directly, checking its results, its stored time and its log lines.
 * The server comes from the shared class fixture.
 */
namespace CinderMarrow.Game.Tests.Boot;

/// <summary>The connectivity check against the real server on loopback, and the server time from the device clock.</summary>
public sealed class ConnectivityTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("reachable", true, "Connection available.")]
    [InlineData("error status", false, "No connection available.")]
    [InlineData("nothing listening", false, "No connection available.")]
    [InlineData("no server", false, "No connection available.")]
    public void Check_outcome_decides_between_the_online_and_offline_start(string where, bool available, string logged)
    {
        // The last arm serves "no server", and would also take a misspelt case name.
        var boot = where switch
        {
            "reachable" => Boot.WithServer(server.BaseAddress),
            "error status" => Boot.WithServer(server.BaseAddress, "/no-such-page"),
            "nothing listening" => Boot.WithServer(ServerFixture.NothingListening()),
            _ => Boot.Offline(),
        };
        boot.LocalSave = Saves.Make("100", 111);
        using var game = boot.Start().Frames(1);

        Assert.Equal(available, game.Internet().connectionAvailable);
        // Start has waited for both start-up connectivity checks to answer, and each logs its
        // outcome once.
        Assert.Equal(2, game.LogLines.Count(l => l == logged));
        game.UntilMenu();
        Assert.Equal(!available, game.LogLines.Contains("No internet connection. Load local save."));
        Assert.Equal(available, game.LogLines.Contains("Initialize game services platform."));
    }

    /// <summary>
    /// The day is the time divided by 86400 without the remainder: 20810 * 86400 is 1797984000, and
    /// the day changes 86400 s later. Half a second is dropped, and the lowest time is 1, not 0.
    /// </summary>
    [Theory]
    // clock, server time, day number
    [InlineData("2026-12-23T00:00:00", 1797984000, 20810)]
    [InlineData("2026-12-23T23:59:59", 1798070399, 20810)]
    [InlineData("2026-12-24T00:00:00", 1798070400, 20811)]
    [InlineData("2026-12-23T08:00:00.5", 1798012800, 20810)]
    [InlineData("1970-01-01T00:00:01", 1, 0)]
    [InlineData("2038-01-19T03:14:07", int.MaxValue, 24855)]
    [InlineData("2040-06-01T00:00:00", int.MaxValue, 24855)]
    // A clock at or before the epoch, or at the end of the calendar, holds the server time inside its range.
    [InlineData("1970-01-01T00:00:00", 1, 0)]
    [InlineData("1969-12-31T00:00:00", 1, 0)]
    [InlineData("0001-01-01T00:00:00", 1, 0)]
    [InlineData("9999-12-31T23:59:59", int.MaxValue, 24855)]
    public void Server_time_is_whole_UTC_seconds_of_the_device_clock(string clock, int seconds, int day)
    {
        var boot = Boot.Offline();
        // Parsing leaves the kind unspecified; SpecifyKind marks the value as UTC without shifting
        // it by the machine's time zone.
        boot.Clock = DateTime.SpecifyKind(DateTime.Parse(clock, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        using var game = boot.Start();
        var internet = game.Internet();
        // Start-up may have logged such lines already, so the test looks for one more, not for a
        // total.
        var linesBefore = game.LogLines.Count(l => l.StartsWith("Created time because no internet connection available: "));

        var time = internet.GetServerTime();

        Assert.Equal(seconds, time);
        Assert.Equal(seconds, internet.serverTime);
        Assert.Equal(day, internet.GetDaysFromTimestamp(time));
        Assert.Equal(linesBefore + 1, game.LogLines.Count(l => l.StartsWith("Created time because no internet connection available: ")));
        Assert.Equal("Created time because no internet connection available: " + seconds,
            game.LogLines.Last(l => l.StartsWith("Created time")));
    }

    /// <summary>
    /// Integer division drops the fraction, so -1 gives day 0 and -86401 gives -1, where rounding
    /// down would give -1 and -2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(86399, 0)]
    [InlineData(86400, 1)]
    [InlineData(2 * 86400, 2)]
    [InlineData(-1, 0)]
    [InlineData(-86401, -1)]
    public void Day_numbers_truncate_toward_zero(int timeStamp, int days)
    {
        using var game = Boot.Offline().Start();

        Assert.Equal(days, game.Internet().GetDaysFromTimestamp(timeStamp));
        Assert.Equal("Calculate days since 01.01.1970: " + days, game.LogLines[^1]);
    }
}
