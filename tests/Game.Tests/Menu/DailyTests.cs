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

    private static string Background(TestGame game, int day) =>
        game.Game.FindIncludingInactive("Day " + day)!.GetComponent<Image>()!.Sprite!.Name;

    [Theory]
    [InlineData("0", "", "1", "234567")]
    [InlineData("3", "123", "4", "567")]
    [InlineData("7", "1234567", "", "")]
    public void Paid_days_are_red_the_next_is_gold_and_later_days_keep_theirs(string claimed, string red, string gold, string plain)
    {
        using var game = RunKit.ToMenu(record: r => r[SaveFields.DailyRewardsClaimed] = claimed);
        Window(game).Open();
        game.Frames(1);

        for (var day = 1; day <= 7; day++)
        {
            var d = (char)('0' + day);
            var expected = red.Contains(d) ? RewardSprites.Red().Name : gold.Contains(d) ? RewardSprites.Gold().Name : RewardSprites.Plain().Name;
            Assert.Equal(expected, Background(game, day));
            Assert.Equal("Day " + day, game.Game.FindIncludingInactive("Day " + day)!.Transform.GetChild(0).Owner.GetComponent<Label>()!.Text);
        }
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
        daily.ClaimReward();
        daily.ClaimReward();

        var record = game.Record();
        Assert.Equal("5", record[SaveFields.DailyRewardsClaimed]);
        Assert.Equal((10 + 2 * DailyRewardPanel.Amounts[3]).ToString(), record[SaveFields.Smaragds]);
        Assert.True(daily.CheckClaimStatus());
    }

    [Fact]
    public void With_every_day_claimed_a_claim_after_a_fresh_start_pays_nothing()
    {
        // Every day claimed in the loaded save, so the menu's first opening of the window already sees it.
        var start = BootWorld.Offline().Start().UntilActive("GDPR");
        start.Record()[SaveFields.DailyRewardsClaimed] = "7";
        using var game = start.Consent(personalised: false).UntilMenu();
        var daily = Daily(game);
        daily.InitializeDailyLogin();
        var before = game.Record()[SaveFields.Smaragds];
        daily.ClaimReward();
        Assert.Equal(before, game.Record()[SaveFields.Smaragds]);
        Assert.Equal("8", game.Record()[SaveFields.DailyRewardsClaimed]);
    }

    [Theory]
    [InlineData(0, "20445")]
    [InlineData(-1, "20444")]
    public void A_claim_records_the_day_number_of_the_stored_server_time(int offset, string day)
    {
        using var game = RunKit.ToMenu();
        game.Internet().serverTime = 20445 * 86400 + offset;
        Daily(game).ClaimReward();
        Assert.Equal(day, game.Record()[SaveFields.LastDailyRewardDay]);
    }

    [Fact]
    public void The_window_offers_one_claim_a_utc_day_and_nothing_to_a_clock_set_back()
    {
        var boot = BootWorld.Offline();
        using var game = boot.Start().Consent(personalised: false).UntilMenu();
        var window = Window(game);
        Assert.True(window.ClaimWaiting); // a new savegame's last claim is the day before its creation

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
        game.Internet().GetServerTime();
        window.OpenIfDue();
        game.Frames(1);
        Assert.True(window.IsOpen);
        Assert.Equal(RewardSprites.Gold().Name, Background(game, 2));
        Assert.True(game.Get<Button>("Claim Reward").Interactable);
        game.Click("Claim Reward").Frames(1);
        window.Close();

        // A clock set back before the last claim offers nothing.
        game.AdvanceClock(TimeSpan.FromDays(-3));
        game.Internet().GetServerTime();
        Assert.False(window.ClaimWaiting);
        window.OpenIfDue();
        Assert.False(window.IsOpen);
    }
}
