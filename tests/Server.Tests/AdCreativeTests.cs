/*
 * Checks the ads/creative endpoint over HTTP, with a new test server for each case. Get fetches
 * and parses a creative for a raw query string, while the refusal test reads the plain response
 * because it needs the status code.
 */
using System.Net;
using System.Net.Http.Json;
using CinderMarrow.Contracts;
using CinderMarrow.Server;

namespace CinderMarrow.Server.Tests;

public class AdCreativeTests
{
    private static Task<AdvertCreative?> Get(TestServer server, string query) =>
        server.Client.GetFromJsonAsync<AdvertCreative>("ads/creative?" + query);

    /// <summary>
    /// Leaving npa out gives the same result as npa=0: only npa=1 turns personalisation off.
    /// </summary>
    [Theory]
    [InlineData("interstitial", "npa=1", false)]
    [InlineData("interstitial", "npa=0", true)]
    [InlineData("interstitial", "", true)]
    [InlineData("rewarded", "npa=1", false)]
    [InlineData("rewarded", "npa=0", true)]
    public async Task Npa_decides_whether_the_creative_is_personalised(string kind, string npa, bool personalised)
    {
        await using var server = await TestServer.StartAsync();
        var ad = (await Get(server, $"kind={kind}&unit=unit-7&{npa}"))!;

        Assert.Equal(kind, ad.Kind);
        Assert.Equal("unit-7", ad.Unit);
        Assert.Equal(personalised, ad.Personalised);
        Assert.Matches("^#[0-9A-F]{6}$", ad.Accent);
        Assert.True(ad.Seconds > 0);
        Assert.False(string.IsNullOrWhiteSpace(ad.Title));
        Assert.False(string.IsNullOrWhiteSpace(ad.Body));
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public async Task Seq_picks_creatives_deterministically_and_generic_texts_differ(string kind)
    {
        await using var server = await TestServer.StartAsync();

        // Fetches seven creatives, for seq -1 to 5, so a negative number has to be answered as
        // well.
        async Task<AdvertCreative[]> Round(string npa)
        {
            var ads = new List<AdvertCreative>();
            for (var seq = -1; seq < 6; seq++)
                ads.Add((await Get(server, $"kind={kind}&npa={npa}&seq={seq}"))!);
            return ads.ToArray();
        }

        var personal = await Round("0");
        var generic = await Round("1");
        // Asking again with the same queries must give equal creatives in the same order.
        Assert.Equal(personal, await Round("0"));
        Assert.True(personal.Select(a => a.Id).Distinct().Count() > 1, "creatives rotate with seq");
        // No title may appear in both rounds, so a generic creative cannot be a personalised one
        // with its flag changed.
        Assert.Empty(personal.Select(a => a.Title).Intersect(generic.Select(a => a.Title)));
        Assert.Empty(personal.Select(a => a.Body).Intersect(generic.Select(a => a.Body)));
    }

    /// <summary>
    /// Covers an unknown, empty, missing and wrongly cased kind, then an npa and a seq that are not
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData("kind=banner")]
    [InlineData("kind=")]
    [InlineData("unit=u")]
    [InlineData("kind=Rewarded")]
    [InlineData("kind=rewarded&npa=yes")]
    [InlineData("kind=rewarded&seq=first")]
    public async Task Bad_requests_are_refused(string query)
    {
        await using var server = await TestServer.StartAsync();
        var response = await server.Client.GetAsync("ads/creative?" + query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }
}
