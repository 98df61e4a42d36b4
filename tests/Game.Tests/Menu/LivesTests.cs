using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Menu;

namespace CinderMarrow.Game.Tests.Menu;

/// <summary>Lives in the real menu: the credit for the time away, the countdown, buying lives and a higher maximum.</summary>
public sealed class LivesTests
{
    [Theory]
    // period, lives, seconds since the last lives update, lives then, countdown shown
    [InlineData(320, 3, 1000, "6", "+ 1 in 04:40")]
    [InlineData(320, 3, 640, "5", "+ 1 in 05:20")]
    [InlineData(320, 3, -50, "3", "+ 1 in 05:20")]          // a clock set back: nothing gained
    [InlineData(320, 8, 5000, "10", "")]                    // filled to the maximum: no countdown
    [InlineData(4000, 3, 300, "3", "+ 1 in 01:40")]         // an hour and 100 s: minutes within the hour
    [InlineData(0, 3, 1000, "6", "+ 1 in 04:40")]           // no period from the settings: 320 s
    [InlineData(-5, 3, 1000, "6", "+ 1 in 04:40")]
    public void Opening_the_menu_credits_the_whole_periods_away_and_counts_down_the_rest(int period, int lives, int away,
        string livesNow, string countdown)
    {
        using var game = MenuKit.Open(r => r.Set(lives, 10, away), period == 320 ? null : MenuKit.WithLivesPeriod(period));

        Assert.Equal(livesNow, game.Field(SaveFields.Lives));
        Assert.Equal(livesNow + " / 10", game.LivesLabel());
        Assert.Equal(countdown, game.LivesTimer());
        Assert.Equal(MenuKit.Text(MenuKit.T0), game.Field(SaveFields.LivesUpdatedAt));
        Assert.Contains($"Difference in seconds: {away}", game.LogLines);
        // A period that is not positive is replaced once, with one line, by the settings or by the menu.
        Assert.Equal(period <= 0 ? 1 : 0, game.LogLines.Count(l =>
            l.StartsWith("LifeTimerInSeconds is ") || l.StartsWith("Remote setting LifeTimerInSeconds = ")));

        // One second on: the countdown has moved by one, or stays empty when the lives are full.
        game.Seconds(1.05);
        Assert.Equal(livesNow, game.Field(SaveFields.Lives));
        if (countdown == "") Assert.Equal("", game.LivesTimer());
        else Assert.NotEqual(countdown, game.LivesTimer());
    }

    [Theory]
    // lives, maximum, field 6, lives then: the credit is held at the 32-bit limits and at the maximum
    [InlineData(2147482947, 2147483647, 1, "2147483647")]
    [InlineData(3, 10, int.MinValue, "10")]        // a last update at the type's floor: no wrapped difference
    [InlineData(3, 10, int.MaxValue, "3")]         // one far in the future: nothing gained
    public void An_extreme_lives_count_or_last_update_saturates_instead_of_wrapping(int lives, int max, int updatedAt, string livesNow)
    {
        using var game = MenuKit.Open(r =>
        {
            r.Set(lives, max);
            r[SaveFields.LivesUpdatedAt] = MenuKit.Text(updatedAt);
        });
        Assert.Equal(livesNow, game.Field(SaveFields.Lives));
        Assert.Equal(livesNow + " / " + MenuKit.Text(max), game.LivesLabel());
        Assert.Contains($"Difference in seconds: {(long)MenuKit.T0 - updatedAt}", game.LogLines);
    }

    [Fact]
    public void The_life_arrives_a_second_after_the_countdown_showed_zero_and_the_next_countdown_starts_full()
    {
        using var game = MenuKit.Open(r => r.Set(3, 10, 319));
        Assert.Equal("+ 1 in 00:01", game.LivesTimer());

        game.Until(() => game.LivesTimer() == "+ 1 in 00:00", 1.1);
        Assert.Equal("3 / 10", game.LivesLabel());
        var saves = game.SavesStarted();

        game.Until(() => game.LivesLabel() == "4 / 10", 1.1);
        Assert.Equal("+ 1 in 05:20", game.LivesTimer());
        Assert.Equal("4", game.Field(SaveFields.Lives));
        Assert.Equal(MenuKit.Text(MenuKit.T0 + 2), game.Field(SaveFields.LivesUpdatedAt));
        game.Frames(2);
        Assert.Equal(saves + 1, game.SavesStarted());
    }

    [Theory]
    // lives, smaragds, argument, lives after, smaragds after, item page shown
    [InlineData(7, 25, "5*10", "10", "15", false)]
    [InlineData(3, 25, "5*10", "8", "15", false)]
    [InlineData(10, 25, "5*10", "10", "25", false)]
    [InlineData(3, 9, "5*10", "3", "9", true)]
    [InlineData(3, 25, "5x10", "3", "25", false)]
    [InlineData(3, 25, "5*ten", "3", "25", false)]
    [InlineData(3, 25, "5*-10", "3", "25", false)]
    public void BuyLives_pays_for_lives_up_to_the_maximum_or_shows_the_item_page(int lives, int smaragds, string argument,
        string livesAfter, string smaragdsAfter, bool itemPage)
    {
        using var game = MenuKit.Open(r => r.Set(lives, 10, smaragds: smaragds));
        var lines = game.LogLines.Count;
        game.Menu().BuyLives(argument);
        game.Frames(1);

        Assert.Equal(livesAfter, game.Field(SaveFields.Lives));
        Assert.Equal(smaragdsAfter, game.Field(SaveFields.Smaragds));
        Assert.Equal(livesAfter + " / 10", game.LivesLabel());
        Assert.Equal(itemPage, game.Flag(M_MainMenu.ShopFlag));
        Assert.Equal(itemPage, game.Flag(M_MainMenu.ItemShopFlag));
        var refused = argument != "5*10";
        Assert.Equal(refused, game.LogLines.Skip(lines).Any(l => l.StartsWith($"BuyLives: \"{argument}\"")));
    }

    [Theory]
    // lives, smaragds, lives after, maximum after, smaragds after, label
    [InlineData(3, 150, "8", "15", "50", "8 / 15")]
    [InlineData(10, 100, "15", "15", "0", "15 / 15")]
    [InlineData(3, 99, "3", "10", "99", "3 / 10")]
    public void IncreaseMaxLife_adds_five_lives_and_five_to_the_maximum(int lives, int smaragds, string livesAfter, string maxAfter,
        string smaragdsAfter, string label)
    {
        using var game = MenuKit.Open(r => r.Set(lives, 10, smaragds: smaragds));
        game.Menu().IncreaseMaxLife(100);
        game.Frames(1);

        Assert.Equal(livesAfter, game.Field(SaveFields.Lives));
        Assert.Equal(maxAfter, game.Field(SaveFields.MaxLives));
        Assert.Equal(smaragdsAfter, game.Field(SaveFields.Smaragds));
        Assert.Equal(label, game.LivesLabel());
        Assert.Equal(smaragds < 100, game.Flag(M_MainMenu.ItemShopFlag));
        Assert.Equal(livesAfter == maxAfter, game.LivesTimer() == ""); // full lives: no countdown
    }

    [Fact]
    public void A_life_regained_after_buying_adds_to_the_lives_bought()
    {
        using var game = MenuKit.Open(r => r.Set(3, 10, 319, smaragds: 30));
        game.Menu().BuyLives("5*10");
        game.Until(() => game.LivesLabel() == "9 / 10", 2.2);
        Assert.Equal("9", game.Field(SaveFields.Lives));

        // Buying up to the maximum ends the countdown: no further life, no further update of field 6.
        game.Menu().BuyLives("5*10");
        var updated = game.Field(SaveFields.LivesUpdatedAt);
        game.Seconds(2.5);
        Assert.Equal("10 / 10", game.LivesLabel());
        Assert.Equal("10", game.Field(SaveFields.Lives));
        Assert.Equal("", game.LivesTimer());
        Assert.Equal(updated, game.Field(SaveFields.LivesUpdatedAt));
    }
}
