/*
 * Checks the daily reward from its two sides: M_DailyLogin, which pays and records a claim, and
 * DailyRewardWindow, which decides whether a claim is offered and colours the seven days. The
 * tests steer both through the saved record (the count of claims and the day of the last one) and
 * through the game's clock, then read the result back from the record, the sprites and the claim
 * button. Days are whole UTC days since the Unix epoch. Where the menu's first opening of the
 * window matters, the record is changed while the consent screen is still up, before the menu
 * loads.
 */
using BootWorld = CinderMarrow.Game.Tests.Boot.Boot;
using CinderMarrow.Game.Assets.Sprites;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Menu;
using CinderMarrow.Game.Scenes;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Game.Tests.Run;
using CinderMarrow.Platform.UI;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Menu;

/// <summary>The daily reward: the window's days, what a claim pays and records, and when the window offers a claim.</summary>
public sealed class DailyTests
{
    private static DailyRewardWindow Window(TestGame game) => game.Get<DailyRewardWindow>("DailyReward");
    private static M_DailyLogin Daily(TestGame game) => game.Get<M_DailyLogin>("Manager");

    /// <summary>
    /// Finds the day even while the window is inactive, and yields the sprite's name, which is what
    /// the tests compare for red, gold and plain.
    /// </summary>
    private static string Background(TestGame game, int day) =>
        game.Game.FindIncludingInactive("Day " + day)!.GetComponent<Image>()!.Sprite!.Name;

    /// <summary>
    /// Each row holds the claims so far, then the red, gold and plain days as digits. Nine claims
    /// are one full series of seven and two more, so days 1 and 2 are red, 3 is gold and 4 to 7 are
    /// plain.
    /// </summary>
    [Theory]
    [InlineData("0", "", "1", "234567")]
    [InlineData("3", "123", "4", "567")]
    [InlineData("7", "", "1", "234567")]   // every day claimed: the series starts again
    [InlineData("9", "12", "3", "4567")]
    public void Paid_days_are_red_the_next_is_gold_and_later_days_keep_theirs(string claimed, string red, string gold, string plain)
    {
        using var game = RunKit.ToMenu(record: r => r[SaveFields.DailyRewardsClaimed] = claimed);
        Window(game).Open();
        game.Frames(1);

        for (var day = 1; day <= 7; day++)
        {
            // Turns the day into its digit, 3 into '3', to look it up in the row's strings. This
            // works because a series has only single-digit days.
            var d = (char)('0' + day);
            var expected = red.Contains(d) ? RewardSprites.Red().Name : gold.Contains(d) ? RewardSprites.Gold().Name : RewardSprites.Plain().Name;
            Assert.Equal(expected, Background(game, day));
            Assert.Equal("Day " + day, game.Game.FindIncludingInactive("Day " + day)!.Transform.GetChild(0).Owner.GetComponent<Label>()!.Text);
        }
        // The loop takes a day in neither red nor gold as plain, so this count is what holds the
        // row's plain string to the window. It would also fail if two of the colours shared a
        // sprite name.
        Assert.Equal(plain.Length, Enumerable.Range(1, 7).Count(d => Background(game, d) == RewardSprites.Plain().Name));
    }

    [Fact]
    public void A_claim_pays_the_gold_day_advances_the_series_and_records_today_and_a_second_claim_pays_again()
    {
        using var game = RunKit.ToMenu(record: r =>
        {
            r[SaveFields.DailyRewardsClaimed] = "3";
            r[SaveFields.Smaragds] = "10";
        });
        var daily = Daily(game);
        daily.InitializeDailyLogin();
        // ClaimReward itself does not refuse a second call on the same day; holding the player to
        // one claim is left to the window's button.
        daily.ClaimReward();
        daily.ClaimReward();

        var record = game.Record();
        Assert.Equal("5", record[SaveFields.DailyRewardsClaimed]);
        // With three claims made, day 4 is due, which is Amounts[3] as the array counts from zero.
        // Both calls pay that amount while the count moves from 3 to 5.
        Assert.Equal((10 + 2 * DailyRewardPanel.Amounts[3]).ToString(), record[SaveFields.Smaragds]);
        Assert.True(daily.CheckClaimStatus());
    }

    /// <summary>
    /// The paid day is the remainder by seven plus one: 13 leaves 6 and pays day 7, 14 leaves 0 and
    /// pays day 1.
    /// </summary>
    [Theory]
    // claims so far, the day the claim pays
    [InlineData("7", 1)]
    [InlineData("13", 7)]
    [InlineData("14", 1)]
    [InlineData("-3", 1)] // not a count: none claimed
    public void After_the_last_day_the_series_starts_again_at_day_one(string claimed, int paidDay)
    {
        // Set in the loaded save, so the menu's first opening of the window already sees it.
        var start = BootWorld.Offline().Start().UntilActive("GDPR");
        start.Record()[SaveFields.DailyRewardsClaimed] = claimed;
        using var game = start.Consent(personalised: false).UntilMenu();
        Assert.Equal(RewardSprites.Gold().Name, Background(game, paidDay));
        var before = int.Parse(game.Record()[SaveFields.Smaragds]);
        game.Click("Claim Reward").Frames(1);
        Assert.Equal(before + DailyRewardPanel.Amounts[paidDay - 1], int.Parse(game.Record()[SaveFields.Smaragds]));
        // The stored count keeps growing past seven, 13 becoming 14, and only the paid day wraps.
        // A negative count is taken as 0, so -3 becomes 1.
        Assert.Equal(Math.Max(0, int.Parse(claimed)) + 1, int.Parse(game.Record()[SaveFields.DailyRewardsClaimed]));
    }

    /// <summary>
    /// Offset 0 is the first second of day 20445, and one second earlier still belongs to day
    /// 20444. The pair pins the boundary to UTC midnight.
    /// </summary>
    [Theory]
    [InlineData(0.0, 20445)]
    [InlineData(-1.0, 20444)]
    public void A_claim_records_the_day_of_a_fresh_server_time_not_of_the_last_one_made(double offset, int day)
    {
        using var game = RunKit.ToMenu();
        game.Internet().serverTime = 20440 * 86400; // made days ago, as by a menu left open
        game.Game.Clock.Set(DateTime.UnixEpoch.AddSeconds(20445 * 86400 + offset));
        Daily(game).ClaimReward();
        // Day 20440 here would mean that the claim had used the old serverTime instead of asking
        // the clock again.
        Assert.Equal(MenuKit.Text(day), game.Record()[SaveFields.LastDailyRewardDay]);
    }

    [Fact]
    public void A_window_open_across_midnight_offers_the_new_days_claim_at_once_and_records_the_new_day()
    {
        var beforeMidnight = new DateTime(2026, 12, 23, 23, 59, 50, DateTimeKind.Utc);
        var boot = BootWorld.Offline();
        boot.Clock = beforeMidnight;
        using var game = boot.Start().Consent(personalised: false).UntilMenu();
        game.Click("Claim Reward").Frames(1);
        var claimLabel = game.Get<Button>("Claim Reward").Owner.Transform.GetChild(0).Owner.GetComponent<Label>()!;
        Assert.Equal(DailyRewardWindow.ClaimedLabel, claimLabel.Text);
        // The cast drops the fraction, leaving the number of the day on which the claim was just
        // made.
        var today = (int)((game.Game.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds / 86400);

        // Half a second before midnight the button must still read as claimed. The next step lands
        // 0.9 seconds after midnight and allows one frame, with the window neither closed nor
        // opened again in between.
        game.Game.Clock.Set(new DateTime(2026, 12, 23, 23, 59, 59, 500, DateTimeKind.Utc));
        game.Frames(1);
        Assert.Equal(DailyRewardWindow.ClaimedLabel, claimLabel.Text);
        game.Game.Clock.Set(new DateTime(2026, 12, 24, 0, 0, 0, 900, DateTimeKind.Utc));
        game.Frames(1);
        Assert.Equal(DailyRewardWindow.ClaimLabel, claimLabel.Text);
        Assert.True(game.Get<Button>("Claim Reward").Interactable);
        game.Click("Claim Reward").Frames(1);
        Assert.Equal(MenuKit.Text(today + 1), game.Record()[SaveFields.LastDailyRewardDay]);
        Assert.Equal("2", game.Record()[SaveFields.DailyRewardsClaimed]);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(null)] // the type's limit
    public void A_last_claim_dated_after_today_reads_as_today_with_one_line(int? daysAhead)
    {
        var start = BootWorld.Offline().Start().UntilActive("GDPR");
        var today = (int)((start.Game.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds / 86400);
        // The null row uses int.MaxValue, the value on which a "last day plus one" sum would wrap
        // to a negative number.
        var last = daysAhead is { } d ? today + d : int.MaxValue;
        start.Record()[SaveFields.LastDailyRewardDay] = MenuKit.Text(last);
        using var game = start.Consent(personalised: false).UntilMenu();
        var window = Window(game);

        Assert.False(window.IsOpen);
        Assert.False(window.ClaimWaiting);
        // The record itself is corrected to today. Had the future day stayed in it, claims would
        // be held back until that day had passed.
        Assert.Equal(MenuKit.Text(today), game.Record()[SaveFields.LastDailyRewardDay]);
        Assert.Single(game.LogLines, l => l.StartsWith($"Daily reward: the last claim's day {MenuKit.Text(last)} lies after today ({MenuKit.Text(today)})", StringComparison.Ordinal));

        game.AdvanceClock(TimeSpan.FromDays(1)).Frames(1);
        Assert.True(window.ClaimWaiting); // tomorrow, not in years
    }

    [Fact]
    public void The_window_offers_one_claim_a_utc_day_and_nothing_to_a_clock_set_back()
    {
        var boot = BootWorld.Offline();
        using var game = boot.Start().Consent(personalised: false).UntilMenu();
        var window = Window(game);
        Assert.True(window.ClaimWaiting); // a new savegame's last claim is the day before its creation

        // OpenIfDue opens the window only while a claim waits, so the same call is repeated below
        // after the claim, on the next day and with the clock set back.
        window.OpenIfDue();
        game.Frames(1);
        Assert.True(window.IsOpen);
        game.Click("Claim Reward").Frames(1);
        Assert.Equal("12", game.Record()[SaveFields.Smaragds]); // 10 and day 1's 2
        Assert.False(window.ClaimWaiting);
        Assert.False(game.Get<Button>("Claim Reward").Interactable);
        Assert.Equal(DailyRewardWindow.ClaimedLabel, game.Get<Button>("Claim Reward").Owner.Transform.GetChild(0).Owner.GetComponent<Label>()!.Text);
        game.Click("Close Daily").Frames(1);
        Assert.False(window.IsOpen);
        window.OpenIfDue();
        Assert.False(window.IsOpen); // the same day: nothing more

        // The next UTC day: the window opens by itself once more, with day 2 in gold.
        game.AdvanceClock(TimeSpan.FromDays(1));
        // Takes a new server time after the clock has moved, so the last one made does not still
        // lie on the previous day.
        game.Internet().GetServerTime();
        window.OpenIfDue();
        game.Frames(1);
        Assert.True(window.IsOpen);
        Assert.Equal(RewardSprites.Gold().Name, Background(game, 2));
        Assert.True(game.Get<Button>("Claim Reward").Interactable);
        game.Click("Claim Reward").Frames(1);
        window.Close();

        // A clock set back before the last claim offers nothing that day.
        game.AdvanceClock(TimeSpan.FromDays(-3));
        game.Internet().GetServerTime();
        // Claims were made on day D and on D + 1; three days back from there is D - 2, before
        // both.
        Assert.False(window.ClaimWaiting);
        window.OpenIfDue();
        Assert.False(window.IsOpen);
    }
}
