using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Game.Tests.Run;

namespace CinderMarrow.Game.Tests.Daily;

/// <summary>The daily-climb streak: days in a row with a climb, shown under the menu's daily-climb button.</summary>
public sealed class StreakTests
{
    [Theory]
    // Hours after the first climb of each further climb, and the menu's line after each (the first reads "1 day").
    [InlineData(new[] { 1, 24, 48 }, new[] { "streak: 1 day", "streak: 2 days", "streak: 3 days" })]
    [InlineData(new[] { 24, 72 }, new[] { "streak: 2 days", "streak: 1 day" })] // a missed day starts anew
    [InlineData(new[] { 20, 23 }, new[] { "streak: 2 days", "streak: 2 days" })] // 08:00 + 20 h is the next UTC day
    public void Climbs_on_days_in_a_row_grow_the_streak_and_a_missed_day_starts_it_again(int[] hoursLater, string[] lines)
    {
        using var game = RunKit.ToMenu();
        Assert.Equal("today's course, no life", game.Label("Daily Climb Streak"));
        Climb(game);
        Assert.Equal("streak: 1 day", game.Label("Daily Climb Streak"));
        var at = 0;
        for (var i = 0; i < hoursLater.Length; i++)
        {
            game.AdvanceClock(TimeSpan.FromHours(hoursLater[i] - at)).Frames(2);
            at = hoursLater[i];
            Climb(game);
            Assert.Equal(lines[i], game.Label("Daily Climb Streak"));
        }
        // Two days on without a climb, the menu shows the streak lost (the record keeps its last count).
        game.AdvanceClock(TimeSpan.FromDays(2)).Frames(2);
        Assert.Equal("today's course, no life", game.Label("Daily Climb Streak"));
    }

    private static void Climb(TestKit.TestGame game) => game.StartDailyClimb().EndRunByTime().ToMenuFromRun().Frames(1);
}
