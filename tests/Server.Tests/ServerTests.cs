/*
 * Runs the server over real HTTP on loopback and checks status, headers and body of its routes.
 * Each test starts its own TestServer, so no port or data directory is shared, and leaving the
 * await using scope stops it. Requests normally go through server.Client, which follows redirects;
 * the HEAD test builds its own client because it must see the redirect itself.
 */
using System.Net;
using System.Text.Json;

namespace CinderMarrow.Server.Tests;

public class ServerTests
{
    [Fact]
    public async Task Starts_on_a_real_free_port_and_stops_on_dispose()
    {
        // Declared outside the block so that the address outlives the server and can be tried
        // again once it has stopped.
        Uri address;
        await using (var server = await TestServer.StartAsync())
        {
            address = server.BaseAddress;
            Assert.Equal("127.0.0.1", address.Host);
            Assert.NotEqual(0, address.Port);
            Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("gettime")).StatusCode);
        }

        // server.Client was disposed along with the server, hence a new client. A refused
        // connection gives HttpRequestException; a port that still accepted but hung would end in
        // a cancellation instead and fail the assert.
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(new Uri(address, "gettime")));
    }

    [Fact]
    public async Task Gettime_is_the_current_unix_time_in_whole_seconds()
    {
        await using var server = await TestServer.StartAsync();
        // The two readings bracket the request, so a slow machine widens the range rather than
        // failing: before 1000 and after 1001 accept 998 to 1003.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var response = await server.Client.GetAsync("gettime");
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        var body = await response.Content.ReadAsStringAsync();
        Assert.Matches("^[0-9]+$", body);
        Assert.InRange(long.Parse(body), before - 2, after + 2);
    }

    [Theory]
    [InlineData("", "/", "href=\"/agb/\"")]
    [InlineData("agb/", "/agb/", "href=\"/\"")]
    [InlineData("agb", "/agb/", "href=\"/\"")]
    public async Task Pages_are_html_with_their_links(string path, string finalPath, string link)
    {
        await using var server = await TestServer.StartAsync();
        var response = await server.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // RequestMessage is the last request sent after redirects, so "agb" shows up here as
        // "/agb/".
        Assert.Equal(finalPath, response.RequestMessage!.RequestUri!.AbsolutePath);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        var html = await response.Content.ReadAsStringAsync();
        Assert.StartsWith("<!DOCTYPE html>", html);
        Assert.Contains("Cinder Marrow", html);
        Assert.Contains(link, html);
    }

    [Theory]
    [InlineData("", HttpStatusCode.OK)]
    [InlineData("agb/", HttpStatusCode.OK)]
    [InlineData("agb", HttpStatusCode.MovedPermanently)]
    [InlineData("gettime", HttpStatusCode.OK)]
    [InlineData("remote-settings", HttpStatusCode.OK)]
    [InlineData("ads/creative?kind=rewarded&seq=1", HttpStatusCode.OK)]
    [InlineData("ads/creative?kind=nope", HttpStatusCode.BadRequest)]
    [InlineData("nowhere", HttpStatusCode.NotFound)]
    public async Task Head_answers_as_get_does_without_the_body(string path, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync();
        // With redirects followed, "agb" would report the 200 of "/agb/" and hide both the 301 and
        // its Location.
        using var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false })
        {
            BaseAddress = server.BaseAddress,
        };
        // Headers as sent: a buffered body would fill in a Content-Length the server never wrote.
        using var get = await client.GetAsync(path, HttpCompletionOption.ResponseHeadersRead);
        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, path), HttpCompletionOption.ResponseHeadersRead);

        Assert.Equal(status, get.StatusCode);
        Assert.Equal(status, head.StatusCode);
        Assert.Equal(get.Content.Headers.ContentType?.MediaType, head.Content.Headers.ContentType?.MediaType);
        // Without a redirect both sides are null, which counts as equal.
        Assert.Equal(get.Headers.Location, head.Headers.Location);
        // Kestrel adds "Content-Length: 0" to an empty GET answer only; a length the handler wrote is kept.
        if (get.Content.Headers.ContentLength is not 0) Assert.Equal(get.Content.Headers.ContentLength, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Other_methods_on_a_get_route_are_still_not_allowed()
    {
        await using var server = await TestServer.StartAsync();
        // The route exists, so the wrong method must give 405, not the 404 of an unknown path.
        var response = await server.Client.PostAsync("gettime", new StringContent(""));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }
}
