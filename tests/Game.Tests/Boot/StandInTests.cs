using CinderMarrow.Game.Online;
using CinderMarrow.Game.Tests.Services;
using CinderMarrow.Platform.Services;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Boot;

/// <summary>The whole start-up with the platform stand-ins the desktop uses, against the real server on loopback.</summary>
public sealed class StandInTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public void First_start_against_the_server_reads_fresh_settings_signs_in_a_new_player_and_asks_for_consent()
    {
        var settings = new GameSettings { ServerBaseUrl = server.BaseAddress.ToString() };
        StandInAdvertising? ads = null;
        IGameServices? gameServices = null;
        using var game = TestGame.Create(install: g =>
        {
            var services = PlatformServicesFactory.Create(g, server.BaseAddress, TimeSpan.FromSeconds(30)); // generous: a loaded machine answers slowly
            ads = (StandInAdvertising)services.Advertising;
            gameServices = services.GameServices;
            GameSetup.Install(g, settings, services);
        });
        game.Load("Start").UntilPosted(3).Frames(1);

        Assert.True(game.Internet().connectionAvailable);
        Assert.Contains("New settings loaded this session; update values accordingly", game.LogLines);
        game.UntilAnswered(() => game.LogLines.Contains("Ad loading."), what: "the first interstitial");
        // This request goes out before consent is answered, so it must carry the "npa" extra.
        Assert.Equal("1", ads!.Requests[0].Extras["npa"]);

        game.Await(() => game.FindOrNull("GDPR") != null, 20, "the consent window");
        var player = (HttpGameServices)gameServices!;
        Assert.Contains("Log in as user " + player.UserName, game.LogLines);
        Assert.Contains("Found google save: ", game.LogLines);
        Assert.DoesNotContain(game.LogLines, l => l.StartsWith("Online savegame not loaded", StringComparison.Ordinal));
        Assert.Contains("Local and google save empty. Create first savegame.", game.LogLines);
        game.Consent(personalised: true).UntilMenu();
        // 10 is a newly created savegame's count, so no stored save was loaded instead.
        Assert.Equal("10", game.Record()[50]);

        // The count taken now is the index of the next request, which belongs to the rewarded ad
        // and, after personalised consent, has no extras.
        var before = ads.Requests.Count;
        game.Get<M_Ad_Rewarded>("Manager").InitialiseRewardedAd();
        Assert.Equal(AdKind.Rewarded, ads.Requests[before].Kind);
        Assert.Empty(ads.Requests[before].Extras);
    }
}
