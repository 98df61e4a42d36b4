using System.Net;
using System.Text.Json;

namespace CinderMarrow.Server.Tests;

public class ServerTests
{
    [Fact]
    public async Task Starts_on_a_real_free_port_and_stops_on_dispose()
    {
        Uri address;
        await using (var server = await TestServer.StartAsync())
        {
            address = server.BaseAddress;
            Assert.Equal("127.0.0.1", address.Host);
            Assert.NotEqual(0, address.Port);
            Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("gettime")).StatusCode);
        }

        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(new Uri(address, "gettime")));
    }

    [Fact]
    public async Task Gettime_is_the_current_unix_time_in_whole_seconds()
    {
        await using var server = await TestServer.StartAsync();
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
        Assert.Equal(finalPath, response.RequestMessage!.RequestUri!.AbsolutePath);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        var html = await response.Content.ReadAsStringAsync();
        Assert.StartsWith("<!DOCTYPE html>", html);
        Assert.Contains("Cinder Marrow", html);
        Assert.Contains(link, html);
    }
}
