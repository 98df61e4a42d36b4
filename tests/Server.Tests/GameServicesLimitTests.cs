using System.Net;
using CinderMarrow.Server.GameServices;

namespace CinderMarrow.Server.Tests;

/// <summary>Rate limits, the settings file and the database file, on the default (SQLite) store.</summary>
public class GameServicesLimitTests
{
    [Fact]
    public async Task Writes_past_the_limit_get_429_with_retry_after_and_are_not_stored()
    {
        await using var server = await TestServer.StartAsync(configure: o => o.GameServices = new GameServicesSettings
        {
            WritesPerWindow = 3,
            WriteWindowSeconds = 60,
            AccountRequestsPerMinute = 2,
        });
        var api = new Api(server.Client);
        var busy = await api.CreateAccountAsync();
        var calm = await api.CreateAccountAsync();

        for (var i = 0; i < 3; i++) await api.CommitAsync(busy, $"slot{i}", "1");
        var limited = await api.SendAsync(HttpMethod.Put, $"players/{busy.PlayerId}/saves/slot3", busy.Token, new { data = "1" });

        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
        Assert.InRange(int.Parse(limited.Headers.RetryAfter!.ToString()), 1, 60);
        Assert.Equal("too many requests, try again later", limited.Error);
        Assert.False((await api.OpenAsync(calm, "slot3")).GetProperty("exists").GetBoolean());
        Assert.Equal("", await api.ReadAsync(busy, "slot3"));
        // Reads are not limited, and another player's writes have their own allowance.
        await api.CommitAsync(calm, "slot0", "2");

        var third = await api.SendAsync(HttpMethod.Post, "accounts", null, "{}");
        Assert.Equal(HttpStatusCode.TooManyRequests, third.Status);
        var join = await api.SendAsync(HttpMethod.Post, "accounts/join", null, new { code = "ABCD-EFGH" });
        Assert.Equal(HttpStatusCode.TooManyRequests, join.Status);
    }

    [Theory]
    [InlineData("""{"leaderboards":["weekly"],"achievements":[{"id":"ten-runs","name":"Ten runs","totalSteps":10}]}""", "weekly", "ten-runs")]
    [InlineData("""{"leaderboards":["weekly", "weekly"]}""", "highscore", "first-start")]
    [InlineData("not json", "highscore", "first-start")]
    public async Task Boards_and_achievements_come_from_the_settings_file_or_the_built_in_ones(string file, string board, string achievement)
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string> { [GameServicesSettings.FileName] = file });
        var api = new Api(server.Client);
        var me = await api.CreateAccountAsync();

        var report = await api.SendAsync(HttpMethod.Post, $"leaderboards/{board}/scores", me.Token, new { score = 7 });
        var other = await api.SendAsync(HttpMethod.Post, $"leaderboards/{(board == "weekly" ? "highscore" : "weekly")}/scores", me.Token, new { score = 7 });
        var list = await api.SendAsync(HttpMethod.Get, $"players/{me.PlayerId}/achievements", me.Token);

        Assert.Equal(HttpStatusCode.OK, report.Status);
        Assert.Equal(HttpStatusCode.NotFound, other.Status);
        Assert.Equal([achievement], list.Json.EnumerateArray().Select(a => a.GetProperty("id").GetString()));
        Assert.Equal(board != "weekly", server.LogLines.Any(l => l.Contains(GameServicesSettings.FileName)));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_database_and_its_directory_are_the_owners_alone(bool leftOpenByAnOlderServer)
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes only");
        const UnixFileMode open = (UnixFileMode)0b110_100_100, ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var directory = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "cm-modes-" + Guid.NewGuid().ToString("N"))).FullName;
        var database = Path.Combine(directory, SqliteGameStore.DefaultFileName);
        try
        {
            File.SetUnixFileMode(directory, open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
            if (leftOpenByAnOlderServer)
            {
                await using (await TestServer.StartAsync(configure: o => o.DataDirectory = directory)) { }
                foreach (var file in Directory.GetFiles(directory)) File.SetUnixFileMode(file, open);
            }
            await using (var server = await TestServer.StartAsync(configure: o => o.DataDirectory = directory))
            {
                var api = new Api(server.Client);
                await api.CommitAsync(await api.CreateAccountAsync(), "slot", "1*");
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(directory));
                var files = Directory.GetFiles(directory).Order().ToList();
                Assert.Equal([database, database + "-shm", database + "-wal"], files);
                Assert.All(files, f => Assert.Equal(ownerOnly, File.GetUnixFileMode(f)));
            }
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
