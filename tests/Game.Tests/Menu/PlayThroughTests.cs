using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Menu;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Game.Tests.Run;
using CinderMarrow.Platform.Services;
using BootWorld = CinderMarrow.Game.Tests.Boot.Boot;

namespace CinderMarrow.Game.Tests.Menu;

/// <summary>A first session as a player meets it, from the intro to a run and back, then the next program start.</summary>
public sealed class PlayThroughTests
{
    [Fact]
    public void Intro_consent_daily_reward_a_bought_trail_a_run_and_a_restart_that_keeps_it_all()
    {
        var boot = BootWorld.Offline();
        boot.FirstScene = SceneNames.Splash;
        boot.Origin = ConfigOrigin.Remote;
        boot.RemoteValues["StartSmaragdAmount"] = 200;
        boot.RemoteValues["price_specialTailes"] = 80;
        using var game = boot.Start();

        // The intro plays, start-up runs, the consent window asks once.
        game.UntilActive("GDPR", 20);
        Assert.True(game.Game.Time.TimeAsDouble >= 6.6);
        game.Consent(personalised: true).UntilMenu().Frames(2);

        // The first menu visit of the day opens the daily reward by itself.
        Assert.True(game.Get<DailyRewardWindow>("DailyReward").IsOpen);
        game.Click("Claim Reward").Frames(1).Click("Close Daily").Frames(2);
        Assert.Equal("202", game.Record()[SaveFields.Smaragds]);

        // A special trail from the goodie shop, worn at once.
        game.MenuUsable().Click("Shop Button").Seconds(0.3).Click("Buy 40").Frames(2).Click("Close Shop").Seconds(0.3);
        Assert.Equal("1", game.Record()[40]);
        Assert.Equal("40", game.Record()[SaveFields.SelectedTrail]);
        Assert.Equal("122", game.Record()[SaveFields.Smaragds]);

        // One run, ended by the countdown, and the way back to the menu.
        game.StartRun().ClearCourse().Tap().Hover().Teleport(41.3f).Frames(1);
        game.Player().smaragdText!.Text = "3";
        game.EndRunByTime().Click("Menu").Until(game.MenuLoaded, 5).Frames(2);
        game.UntilLogged("Save game only local.").Frames(1);

        // The next program start: no consent window, no second daily reward today, everything kept.
        game.Restart(clockUtc: game.Game.Clock.UtcNow.AddMinutes(1));
        boot.Start(game).UntilMenu().Frames(2);
        Assert.DoesNotContain("Show gdrp window.", game.LogLines);
        Assert.False(game.Get<DailyRewardWindow>("DailyReward").IsOpen);
        var record = game.Record();
        Assert.Equal("True", record[SaveFields.PersonalizedAds]);
        Assert.Equal("1", record[SaveFields.DailyRewardsClaimed]);
        Assert.Equal("1", record[40]);
        Assert.Equal("40", record[SaveFields.SelectedTrail]);
        Assert.Equal("125", record[SaveFields.Smaragds]);
        Assert.Equal("49", record[SaveFields.BestScore]);
        Assert.Equal("1", record[SaveFields.Lives]); // a remote set without StartLifeMaxAmount starts with 2 of 10
        Assert.Equal("125", game.SmaragdChip());

        // And the next run wears the bought trail.
        game.StartRun(frames: 2);
        var trail = game.Game.FindIncludingInactive("Player Sphere")!.GetComponentInChildren<Gameplay.TailColor>(includeInactive: true)!;
        Assert.Equal(40, trail.tailColorIndex);
    }
}
