/*
 * Tests the game's advert managers against the fake advertising SDK of a booted game. Each test
 * sets the load outcome through Boot or FakeAdvertising, drives the managers and the fake adverts,
 * and then reads the recorded loads, the log or the save record. SDK events arrive on a worker
 * thread and loads carry the game time, so the tests run frames or seconds before they check a
 * result.
 */
using CinderMarrow.Game.Online;

namespace CinderMarrow.Game.Tests.Boot;

/// <summary>Interstitial and rewarded adverts: consent in every request, the reward, and the pacing of failed loads.</summary>
public sealed class AdvertTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_request_asks_for_non_personalised_adverts_exactly_when_consent_is_refused(bool personalised)
    {
        var boot = Boot.Offline();
        using var game = boot.Start().Consent(personalised).UntilMenu();
        var ads = boot.Ads;
        // The interstitial's first request is made before start-up has read the consent.
        Assert.Equal("1", ads.Loads[0].Extras["npa"]);
        Assert.Equal(("interstitial", "test-interstitial"), (ads.Loads[0].Kind, ads.Loads[0].UnitId));
        // Marks where the requests made after consent begin, as the earlier ones may not follow
        // the player's choice.
        var before = ads.Loads.Count;

        var rewarded = game.Get<M_Ad_Rewarded>("Manager");
        var interstitial = game.Get<M_Ad_Interstitial>("Manager");
        rewarded.InitialiseRewardedAd();
        // The fake has finished the load by now, and the frame lets work handed to the main thread
        // run before the next step.
        game.Frames(1);
        rewarded.ShowRewardedAd();
        ads.Rewarded[^1].EarnReward();
        game.Frames(1);
        ads.Rewarded[^1].Close();
        game.Frames(1);
        ads.Rewarded[^1].FailToShow();
        game.Frames(1);
        interstitial.ShowInterstitialAd();
        ads.Interstitials[^1].Close();
        game.Frames(1);
        ads.LoadsSucceed = false;
        rewarded.InitialiseRewardedAd();
        // Long enough for the failed load and its first retry after 1 s, but not for the second,
        // due at 3 s.
        game.Seconds(2);

        var after = ads.Loads.Skip(before).ToList();
        // Four rewarded loads for the explicit start, the reward, the close and the failed show,
        // one interstitial load after its close, then the failing rewarded load and its retry.
        Assert.Equal(["rewarded", "rewarded", "rewarded", "rewarded", "interstitial", "rewarded", "rewarded"], after.Select(l => l.Kind));
        Assert.All(after, l =>
        {
            if (personalised) Assert.Empty(l.Extras);
            else Assert.Equal(new Dictionary<string, string> { ["npa"] = "1" }, l.Extras);
        });
        Assert.Contains("Ad opened.", game.LogLines);
        Assert.Contains("Ad closed.", game.LogLines);
        Assert.True(ads.Interstitials[0].Destroyed);
    }

    [Theory]
    [InlineData(true, 4, "14")]
    [InlineData(true, 7, "17")]
    [InlineData(false, 4, "10")]
    public void A_watched_rewarded_advert_adds_the_remote_amount_to_the_smaragds(bool earned, int amount, string smaragds)
    {
        var boot = Boot.Offline();
        // The default amount is 4, so another one needs a remote origin. StartSmaragdAmount is set
        // with it to keep the count at 10 before the advert.
        if (amount != 4)
        {
            boot.Origin = Platform.Services.ConfigOrigin.Remote;
            boot.RemoteValues["SmaragdAmountEachRewardedAdd"] = amount;
            boot.RemoteValues["StartSmaragdAmount"] = 10;
            boot.RemoteValues["StartLifeMaxAmount"] = 10;
            boot.RemoteValues["StartLifeAmount"] = 8;
        }
        using var game = boot.Start().Consent(personalised: false).UntilMenu();
        Assert.Equal("10", game.Record()[50]);
        var rewarded = game.Get<M_Ad_Rewarded>("Manager");
        rewarded.InitialiseRewardedAd();
        game.Frames(1);
        rewarded.ShowRewardedAd();
        var ad = boot.Ads.Rewarded[^1];
        Assert.True(ad.Showing);

        if (earned) ad.EarnReward();
        ad.Close();
        game.Frames(2);

        // The fake's reward event carries 99, so a game that used the SDK's amount would show 109
        // here, not 14 or 17.
        Assert.Equal(smaragds, game.Record()[50]);
        // The advert does not save; the menu's save on a changed count makes it permanent.
        game.Frames(5);
        Assert.Equal(smaragds, Saves.Fields(game.Pref("localSave"))[50]);
    }

    [Fact]
    public void Showing_before_anything_has_loaded_does_nothing()
    {
        var boot = Boot.Offline();
        boot.AdsLoad = false;
        using var game = boot.Start().Frames(2);
        var interstitial = game.Get<M_Ad_Interstitial>("Manager");

        interstitial.ShowInterstitialAd();

        // The fake counts a Show call even when nothing is loaded, so zero proves that the manager
        // checked first.
        Assert.All(boot.Ads.Interstitials, ad => Assert.Equal(0, ad.Shows));
        Assert.Contains("Loading failed: No fill", game.LogLines);
    }

    [Fact]
    public void Failed_interstitial_loads_are_retried_after_a_doubling_delay_that_a_successful_load_resets()
    {
        var boot = Boot.Offline();
        boot.AdsLoad = false;
        // The seven delays add up to 123 s, so 200 s covers them all, including the step from 32
        // to 60 where the cap replaces 64.
        using var game = boot.Start().Seconds(200);
        var ads = boot.Ads;

        var times = ads.Loads.Where(l => l.Kind == "interstitial").Select(l => l.GameTime).ToList();
        // Pairs each load time with the next; rounding absorbs the frame on which a retry happens
        // to fall.
        var gaps = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a)).ToList();
        Assert.Equal([1, 2, 4, 8, 16, 32, 60], gaps.Take(7));
        Assert.Equal(times.Count, game.LogLines.Count(l => l == "Loading failed: No fill"));
        // A retry creates a new interstitial, and all but the latest must have been destroyed.
        Assert.True(ads.Interstitials.Take(times.Count - 1).All(a => a.Destroyed));

        ads.LoadsSucceed = true;
        // One second more than the longest delay, so the pending retry is sure to fall inside and
        // succeed.
        game.Seconds(61);
        Assert.Contains("Ad loading.", game.LogLines);
        ads.LoadsSucceed = false;
        var closedAt = game.Game.Time.TimeAsDouble;
        game.Get<M_Ad_Interstitial>("Manager").ShowInterstitialAd();
        ads.Interstitials[^1].Close();
        // Loads are due 0, 1 and 3 s after closing and the next at 7 s, so 4 s holds exactly
        // three.
        game.Seconds(4);

        var retries = ads.Loads.Where(l => l.Kind == "interstitial" && l.GameTime >= closedAt).Select(l => l.GameTime - closedAt).ToList();
        Assert.Equal(3, retries.Count); // at once after closing, then after 1 s and 2 s more
        Assert.Equal([1, 2], retries.Zip(retries.Skip(1), (a, b) => Math.Round(b - a)));
    }

    [Fact]
    public void Failed_rewarded_loads_are_retried_with_the_same_pacing()
    {
        var boot = Boot.Offline();
        boot.AdsLoad = false;
        using var game = boot.Start().Consent(personalised: true).UntilMenu(); // the menu's start loads the advert
        // Retries come 1, 3, 7 and 15 s after the first load and the next would come at 31 s, so
        // 20 s gives four gaps.
        game.Seconds(20);

        var times = boot.Ads.Loads.Where(l => l.Kind == "rewarded").Select(l => l.GameTime).ToList();
        Assert.Equal([1, 2, 4, 8], times.Zip(times.Skip(1), (a, b) => Math.Round(b - a)));
        // Unlike the interstitial, the rewarded advert is loaded again on the same object.
        Assert.Single(boot.Ads.Rewarded);
    }
}
