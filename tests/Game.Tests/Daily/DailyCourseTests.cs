/*
 * Compares generated courses as text. Course plays a daily or normal run with a given seed, clock
 * and input rhythm up to height 300, and writes one line for each section met, so equal strings
 * mean equal courses. The first test varies seed, input and hour within a day, then the day, then
 * the kind of run. The second follows the attempt counter and the lives through starting,
 * restarting and returning to the menu.
 */
using System.Globalization;
using System.Text;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Daily;
using CinderMarrow.Game.Gameplay;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Game.Tests.Run;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;
using CinderMarrow.TestKit;
using BootWorld = CinderMarrow.Game.Tests.Boot.Boot;

namespace CinderMarrow.Game.Tests.Daily;

/// <summary>The daily climb's course: one a UTC day, whoever plays it and however.</summary>
public sealed class DailyCourseTests
{
    /// <summary>The sections up to 300 with where they stand, and what their obstacles and pickups drew.</summary>
    private static string Course(int seed, DateTime clock, int hold, int rest, bool daily = true)
    {
        var boot = BootWorld.Offline();
        boot.Clock = clock;
        using var game = boot.Start(TestGame.Create(seed: seed, clockUtc: clock)).Consent(personalised: false).UntilMenu();
        if (daily) game.StartDailyClimb();
        else game.StartRun();
        game.Untouchable();
        var seen = new List<SceneObject>();
        var text = new StringBuilder();
        var obstacles = game.Find("Obstacles").Transform;
        // At most 3600 frames are played in steps of 20, so a climb that makes no headway ends in
        // the assertion below.
        for (var f = 0; f < 60 * 60 && game.Sphere().Y < 300; f += 20)
        {
            // Refilled on each pass so that the countdown cannot end the run before the height is
            // reached.
            game.Player().timer!.Text = "30";
            game.PlayPattern(hold, rest, 20);
            foreach (var child in obstacles.Children)
            {
                // A section is described once, when first seen, so later passes add no second line
                // for it.
                if (seen.Contains(child.Owner)) continue;
                seen.Add(child.Owner);
                text.Append(CultureInfo.InvariantCulture, $"{child.Owner.Name}@{child.Position.Y:0.00}:");
                foreach (var move in child.Owner.GetComponentsInChildren<MoveObstacle>()) text.Append(CultureInfo.InvariantCulture, $" m{move.moveSpeedOld:0.000}");
                foreach (var spin in child.Owner.GetComponentsInChildren<RotateObstacle>()) text.Append(CultureInfo.InvariantCulture, $" r{spin.speed:0.000}");
                foreach (var pickup in child.Owner.GetComponentsInChildren<Collectable>()) text.Append(pickup.smaragd?.ActiveSelf == true ? " S" : " t");
                text.Append('\n');
            }
        }
        // A climb that stopped early would give a shorter text and make the comparisons
        // meaningless.
        Assert.True(game.Sphere().Y >= 300, $"stuck at {game.Sphere().Y}");
        return text.ToString();
    }

    private static readonly DateTime Morning = new(2026, 12, 25, 7, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Two_players_with_different_inputs_and_seeds_meet_the_same_course_on_one_day_and_another_the_next()
    {
        var steady = Course(seed: 1, Morning, hold: 40, rest: 2);
        // Fifteen hours after 07:00 is 22:00 on the same UTC day, so only seed and input rhythm
        // should be able to make a difference, and must not.
        var jumpy = Course(seed: 99, Morning.AddHours(15), hold: 9, rest: 6);
        // Guards against two nearly empty courses passing as equal. The text ends in a line break,
        // so more than five pieces means at least five sections.
        Assert.True(steady.Split('\n').Length > 5, steady);
        Assert.Equal(steady, jumpy);

        Assert.NotEqual(steady, Course(seed: 1, Morning.AddDays(1), hold: 40, rest: 2));
        // The normal run keeps drawing its course from the game's seed.
        Assert.NotEqual(steady, Course(seed: 1, Morning, hold: 40, rest: 2, daily: false));
    }

    [Fact]
    public void A_daily_climb_costs_no_life_even_with_none_left_and_each_attempt_is_counted()
    {
        // No lives and no smaragds is the state in which the normal start button is locked, as
        // checked after the return to the menu.
        using var game = RunKit.ToMenu(record: r =>
        {
            r[SaveFields.Lives] = "0";
            r[SaveFields.Smaragds] = "0";
        });
        game.StartDailyClimb();
        Assert.True(game.Daily().active);
        Assert.Equal("1", game.Record()[SaveFields.DailyClimbAttempts]);

        // A restart counts as a new attempt, so the counter goes from 1 to 2 here and to 3 with
        // the start from the menu, while lives stay at 0.
        game.EndRunByTime().RestartRun();
        Assert.Equal("0", game.Record()[SaveFields.Lives]);
        Assert.Equal("2", game.Record()[SaveFields.DailyClimbAttempts]);

        game.EndRunByTime().ToMenuFromRun();
        Assert.False(game.Daily().active);
        Assert.Equal("0", game.Record()[SaveFields.Lives]);
        Assert.False(game.Find("Start Button").GetComponent<Button>()!.Interactable);
        game.StartDailyClimb();
        Assert.Equal("3", game.Record()[SaveFields.DailyClimbAttempts]);
    }
}
