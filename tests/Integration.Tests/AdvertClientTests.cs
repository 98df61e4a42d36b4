using CinderMarrow.Platform.Services;
using CinderMarrow.TestKit;

namespace CinderMarrow.Integration.Tests;

/// <summary>The advert stand-in against the real server's creatives.</summary>
public sealed class AdvertClientTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData(AdKind.Interstitial, null, true)]
    [InlineData(AdKind.Interstitial, "1", false)]
    [InlineData(AdKind.Rewarded, "0", true)]
    [InlineData(AdKind.Rewarded, "1", false)]
    public void A_load_gets_the_servers_creative_of_its_kind_personalised_unless_npa_is_one(AdKind kind, string? npa, bool personalised)
    {
        using var host = TestGame.Create();
        using var ads = new StandInAdvertising(host.Game, server.BaseAddress);
        var ad = kind == AdKind.Interstitial ? (StandInAd)ads.CreateInterstitial("unit-7") : (StandInAd)ads.CreateRewarded("unit-7");
        var builder = new AdRequest.Builder();
        // A null npa leaves the extra out altogether, so the first row covers the default; "0"
        // must act the same, and only "1" turns personalisation off.
        if (npa != null) builder.AddExtra(StandInAdvertising.NonPersonalisedExtra, npa);

        ad.LoadAd(builder.Build());
        host.UntilAnswered(ad.IsLoaded, what: "the advert load");

        var creative = ad.LoadedCreative!;
        Assert.Equal((kind == AdKind.Interstitial ? "interstitial" : "rewarded", "unit-7", personalised),
            (creative.Kind, creative.Unit, creative.Personalised));
        Assert.InRange(creative.Seconds, 1, 60);
    }
}
