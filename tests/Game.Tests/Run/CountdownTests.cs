/*
 * Follows the timer label, the player's death and the saved death count through runs that are left
 * to time out, given pickups, or crashed. The first tap starts the clock, and hovering then keeps
 * the sphere in place so that time alone acts on the run.
 */
namespace CinderMarrow.Game.Tests.Run;

/// <summary>The countdown of a run: started by the first press, +2 per time pickup, the run end one second after 0.</summary>
public sealed class CountdownTests
{
    [Fact]
    public void Shows_the_start_amount_then_ends_the_run_ten_seconds_after_the_first_press()
    {
        using var game = RunKit.ToMenu().StartRun().Seconds(1);
        Assert.Equal("10", game.Timer());
        Assert.NotNull(game.FindOrNull("Info"));

        game.Tap();
        var pressed = game.Game.Time.TimeAsDouble;
        // The press takes the first second at once, so 0 comes 9 s after it and the run's end at
        // 10 s.
        Assert.Equal("9", game.Timer());
        Assert.Null(game.FindOrNull("Info"));

        game.Hover().Until(() => game.Timer() == "0", 12);
        Assert.Equal(9.0, game.Game.Time.TimeAsDouble - pressed, 1);
        Assert.False(game.Dead());

        game.Until(game.Dead, 2);
        Assert.Equal(10.0, game.Game.Time.TimeAsDouble - pressed, 1);
        Assert.Equal("0", game.Timer());
        Assert.Equal("1", game.Pref("death"));
    }

    [Fact]
    public void A_time_pickup_adds_two_seconds_even_at_zero()
    {
        using var game = RunKit.ToMenu().StartRun().Tap().Hover();
        Take(game);
        // The tap left 9, and 9 + 2 = 11.
        Assert.Equal("11", game.Timer());

        game.Until(() => game.Timer() == "0", 15);
        Take(game);
        Assert.Equal("2", game.Timer());
        // Long enough to pass the end that was due one second after 0, with a single tick from 2
        // to 1 in it.
        game.Seconds(1.5);
        Assert.False(game.Dead());
        Assert.Equal("1", game.Timer());
        game.Until(game.Dead, 3);
    }

    [Fact]
    public void After_a_crash_the_countdown_goes_on_on_screen_without_a_second_run_end()
    {
        using var game = RunKit.ToMenu().StartRun().Tap().Hover();
        var saves = game.LogLines.Count(l => l == "Start saving");
        game.PlaceBlock("Rock");
        game.Until(game.Dead, 1).Frames(1);
        Assert.Equal("1", game.Pref("death"));
        var shown = int.Parse(game.Timer());
        Assert.InRange(shown, 7, 9);

        // The two extra seconds pass the moment at which reaching 0 would end a live run.
        game.Until(() => game.Timer() == "0", 12).Seconds(2);
        Assert.Equal("1", game.Pref("death"));
        Assert.Equal(saves + 1, game.LogLines.Count(l => l == "Start saving"));
    }

    /// <summary>Moves the first waiting time pickup of the course onto the sphere.</summary>
    private static void Take(TestKit.TestGame game)
    {
        var pickup = game.Find("Time Pickup");
        var before = game.Timer();
        pickup.Transform.Position = game.Sphere();
        // A regular tick can change the label too, so the wait may end early; the extra frame
        // comes before the pickup must be gone.
        game.Until(() => game.Timer() != before || pickup.IsDestroyed, 1).Frames(1);
        Assert.True(pickup.IsDestroyed);
    }
}
