/*
 * Checks how the server limits requests, reads its settings and keeps its database files, by
 * starting a server inside the test and sending it real requests. A test passes its limits, clock,
 * settings files or data directory to TestServer.StartAsync, then drives the API through an Api
 * wrapped around the server's client. What it asserts comes from reply statuses, from the server's
 * log lines and, for file modes, from the disk. Limit counts start empty because a test begins
 * with a server of its own, so the exact number and order of requests in a test matter: one extra
 * sign-up or write shifts which request is refused.
 */
using System.Net;
using CinderMarrow.Server.GameServices;

namespace CinderMarrow.Server.Tests;

/// <summary>Rate limits, the settings file and the database file, on the default (SQLite) store.</summary>
public class GameServicesLimitTests
{
    [Fact]
    public async Task Writes_past_the_limit_get_429_with_retry_after_and_are_not_stored()
    {
        // Two account requests a minute is exactly what the accounts below use up, so the later
        // third sign-up is the first one refused.
        await using var server = await TestServer.StartAsync(configure: o => o.GameServices = new GameServicesSettings
        {
            WritesPerWindow = 3,
            WriteWindowSeconds = 60,
            AccountRequestsPerMinute = 2,
        });
        var api = new Api(server.Client);
        var busy = await api.CreateAccountAsync();
        var calm = await api.CreateAccountAsync();

        // Slots 0 to 2 use up the allowance of three writes, which makes the write to slot3 the
        // fourth in the window.
        for (var i = 0; i < 3; i++) await api.CommitAsync(busy, $"slot{i}", "1");
        var limited = await api.SendAsync(HttpMethod.Put, $"players/{busy.PlayerId}/saves/slot3", busy.Token, new { data = "1" });

        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
        // The wait can't be longer than the 60-second window, and a zero would invite an immediate
        // retry, hence 1 to 60.
        Assert.InRange(int.Parse(limited.Headers.RetryAfter!.ToString()), 1, 60);
        Assert.Equal("too many requests, try again later", limited.Error);
        Assert.False((await api.OpenAsync(calm, "slot3")).GetProperty("exists").GetBoolean());
        // A slot that was never written reads as empty text, so this shows that the refused data
        // did not reach the store.
        Assert.Equal("", await api.ReadAsync(busy, "slot3"));
        // Reads are not limited, and another player's writes have their own allowance.
        await api.CommitAsync(calm, "slot0", "2");

        var third = await api.SendAsync(HttpMethod.Post, "accounts", null, "{}");
        Assert.Equal(HttpStatusCode.TooManyRequests, third.Status);
        // Joining has its own allowance: used-up sign-ups do not block it.
        var join = await api.SendAsync(HttpMethod.Post, "accounts/join", null, new { code = "ABCD-EFGH" });
        // Forbidden is the answer to an unknown code, so the request got past the limiter and was
        // really looked up.
        Assert.Equal(HttpStatusCode.Forbidden, join.Status);
    }

    [Theory]
    [InlineData("bearer {0}")]
    [InlineData("BEARER {0}")]
    [InlineData("Bearer    {0}")]
    [InlineData("Bearer {0}   ")]
    [InlineData("BeArEr \t{0}\t")]
    public async Task The_write_limit_counts_the_player_however_the_token_is_spelled(string spelling)
    {
        // Both settings matter to the counts below: the fourth write of one player inside the 60
        // seconds must be the first refusal.
        await using var server = await TestServer.StartAsync(configure: o => o.GameServices = new GameServicesSettings { WritesPerWindow = 3, WriteWindowSeconds = 60 });
        var api = new Api(server.Client);
        var me = await api.CreateAccountAsync();
        var other = await api.CreateAccountAsync();
        // Sends the Authorization header exactly as given, where SendAsync takes a bare token, so
        // the odd spellings reach the server unchanged.
        async Task<HttpStatusCode> Write(Account who, string header, int slot) =>
            (await api.SendWithHeadersAsync(HttpMethod.Put, $"players/{who.PlayerId}/saves/slot{slot}", [("Authorization", header)],
                new { data = "1" })).Status;

        var spelled = spelling.Replace("{0}", me.Token);
        // The spelled and the plain header take turns on purpose. If the two were counted apart,
        // the fourth write would be only the third with the odd spelling and would still pass.
        Assert.Equal(HttpStatusCode.OK, await Write(me, spelled, 0));
        Assert.Equal(HttpStatusCode.OK, await Write(me, "Bearer " + me.Token, 1));
        Assert.Equal(HttpStatusCode.OK, await Write(me, spelled, 2));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Write(me, spelled, 3));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Write(me, "Bearer " + me.Token, 4));
        // Another player on the same address has their own allowance; unknown tokens count on the address.
        Assert.Equal(HttpStatusCode.OK, await Write(other, spelling.Replace("{0}", other.Token), 0));
        // Swapping the first character (A becomes B, anything else becomes A) gives a token of the
        // same length that is sure to differ. The reply is 401 and not 429, although this player's
        // own allowance is used up.
        Assert.Equal(HttpStatusCode.Unauthorized, await Write(me, spelling.Replace("{0}", (me.Token[0] == 'A' ? "B" : "A") + me.Token[1..]), 5));
    }

    /// <summary>
    /// Each step is S (sign-up) or J (join with an unknown code), then the X-Forwarded-For header it carries
    /// ("-" for none), then the status it gets. Two sign-ups and two joins a minute per address.
    /// </summary>
    [Theory]
    [InlineData("", "S 10.0.0.1 201|S 10.0.0.2 201|S 10.0.0.3 429|J 10.0.0.4 403|J - 403|J 10.0.0.5 429")]
    [InlineData("127.0.0.1", "S 10.0.0.1 201|S 10.0.0.2 201|S 10.0.0.1 201|S 10.0.0.1 429|S - 201|J 10.0.0.1 403|J 10.0.0.1 403|J 10.0.0.1 429|J 10.0.0.2 403")]
    [InlineData("127.0.0.1", "S 1.2.3.4,10.9.9.9 201|S 5.6.7.8,10.9.9.9 201|S 9.9.9.9,10.9.9.9 429|S 10.0.0.1 201")]
    [InlineData("127.0.0.1 10.9.9.9", "S 1.2.3.4,10.9.9.9 201|S 5.6.7.8,10.9.9.9 201|S 9.9.9.9,10.9.9.9 201|S 1.2.3.4 201|S 1.2.3.4 429")]
    [InlineData("10.9.9.9", "S 10.0.0.1 201|S 10.0.0.2 201|S 10.0.0.3 429")]
    public async Task Sign_up_and_join_limits_count_per_address_forwarded_only_by_trusted_proxies(string proxies, string steps)
    {
        // Blank pieces are dropped from the split, so a case that names no proxy gives an empty
        // list and not a list with one blank entry.
        await using var server = await TestServer.StartAsync(configure: o => o.GameServices = new GameServicesSettings
        {
            AccountRequestsPerMinute = 2,
            JoinAttemptsPerMinute = 2,
            TrustedProxies = proxies.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList(),
        });
        var api = new Api(server.Client);
        var outcome = new List<string>();
        foreach (var step in steps.Split('|'))
        {
            // The third piece, the expected status, is not read here. It takes part only in the
            // final comparison, where the outcome is rebuilt in the same three-part form.
            var (kind, forwarded) = (step.Split(' ')[0], step.Split(' ')[1]);
            // A dash sends no header at all, so such a step counts on the address of the
            // connection itself, which is loopback.
            var headers = forwarded == "-" ? [] : new[] { ("X-Forwarded-For", forwarded) };
            var reply = kind == "S"
                ? await api.SendWithHeadersAsync(HttpMethod.Post, "accounts", headers, new { })
                : await api.SendWithHeadersAsync(HttpMethod.Post, "accounts/join", headers, new { code = "ABCD-EFGH" });
            outcome.Add($"{kind} {forwarded} {(int)reply.Status}");
        }
        Assert.Equal(steps.Split('|'), outcome);
    }

    [Fact]
    public async Task Refusals_leave_one_counted_line_per_kind_and_minute_without_tokens_or_codes()
    {
        // Starting 30 seconds into the minute lets the 40-second step below cross into 12:01 while
        // all earlier requests stay in 12:00.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 24, 12, 0, 30, TimeSpan.Zero));
        // Held without await using because the test stops the server itself and then reads the
        // line that stopping it writes.
        var server = await TestServer.StartAsync(configure: o =>
        {
            o.Clock = clock;
            o.GameServices = new GameServicesSettings { AccountRequestsPerMinute = 2 };
        });
        var api = new Api(server.Client);
        var me = await api.CreateAccountAsync();
        // Differs from the real token only in its first character, which is why the log check
        // below can look for the shared rest and cover both.
        var guessed = (me.Token[0] == 'A' ? "B" : "A") + me.Token[1..];
        // Three wrong tokens and the missing one on the next line make the 4 failed sign-ins
        // expected below.
        for (var i = 0; i < 3; i++) await api.SendAsync(HttpMethod.Get, $"players/{me.PlayerId}", guessed);
        await api.SendAsync(HttpMethod.Get, $"players/{me.PlayerId}", null);
        await api.SendAsync(HttpMethod.Post, "accounts/join", null, new { code = "ABCD-EFGH" });
        await api.SendAsync(HttpMethod.Post, "accounts/join", null, new { code = "not a code" });
        // The account made at the start was the first of two allowed, so one of these three passes
        // and two are refused: the 2 rate-limited requests expected below.
        for (var i = 0; i < 3; i++) await api.SendAsync(HttpMethod.Post, "accounts", null, "{}");
        // While the minute is still running nothing is written, since its counts could still grow.
        Assert.DoesNotContain(server.LogLines, l => l.Contains(" in the minute from "));

        // The clock now reads 12:01:10. The next refusal falls in the new minute, so it must not
        // be added to the four of the closed one.
        clock.Advance(TimeSpan.FromSeconds(40));
        await api.SendAsync(HttpMethod.Get, $"players/{me.PlayerId}", guessed);
        Assert.Equal(
            [
                "Game services: 4 failed sign-ins in the minute from 2026-12-24 12:00 UTC.",
                "Game services: 2 refused joins in the minute from 2026-12-24 12:00 UTC.",
                "Game services: 2 rate-limited requests in the minute from 2026-12-24 12:00 UTC.",
            ],
            server.LogLines.Where(l => l.Contains(" in the minute from ")));
        Assert.DoesNotContain(server.LogLines, l => l.Contains(me.Token[1..]) || l.Contains("ABCD"));
        // Stopping the server must write out the minute still being counted; otherwise its single
        // refusal would be lost.
        await server.DisposeAsync();
        Assert.Contains("Game services: 1 failed sign-ins in the minute from 2026-12-24 12:01 UTC.", server.LogLines);
    }

    [Theory]
    [InlineData("""{"leaderboards":["weekly"],"achievements":[{"id":"ten-runs","name":"Ten runs","totalSteps":10}]}""", "weekly", "ten-runs")]
    [InlineData("""{"leaderboards":["weekly", "weekly"]}""", "highscore", "first-start")]
    [InlineData("not json", "highscore", "first-start")]
    public async Task Boards_and_achievements_come_from_the_settings_file_or_the_built_in_ones(string file, string board, string achievement)
    {
        // The first case is a usable file and replaces the built-in set. The second repeats a
        // board id and the third is not JSON; both files are refused whole, so the built-in board
        // and achievements apply.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string> { [GameServicesSettings.FileName] = file });
        var api = new Api(server.Client);
        var me = await api.CreateAccountAsync();

        var report = await api.SendAsync(HttpMethod.Post, $"leaderboards/{board}/scores", me.Token, new { score = 7, durationMs = 1000 });
        // The board from the other set must be missing, which shows that the file replaces the
        // built-in boards and does not add to them.
        var other = await api.SendAsync(HttpMethod.Post, $"leaderboards/{(board == "weekly" ? "highscore" : "weekly")}/scores", me.Token, new { score = 7, durationMs = 1000 });
        var list = await api.SendAsync(HttpMethod.Get, $"players/{me.PlayerId}/achievements", me.Token);

        Assert.Equal(HttpStatusCode.OK, report.Status);
        Assert.Equal(HttpStatusCode.NotFound, other.Status);
        // Without a usable file: the built-in set, the game's own achievements.
        var expected = achievement == "first-start" ? new GameServicesSettings().Achievements.Select(a => a.Id).ToArray() : [achievement];
        Assert.Equal(expected, list.Json.EnumerateArray().Select(a => a.GetProperty("id").GetString()));
        // The log names the file only when it was refused; a good one passes without a line.
        Assert.Equal(board != "weekly", server.LogLines.Any(l => l.Contains(GameServicesSettings.FileName)));
    }

    /// <summary>
    /// The highest score accepted is 108 + 4 * speed * seconds. At speed 10 a 10-second run reaches
    /// 108 + 400 = 508, at speed 20 it reaches 908, and a run of no length still reaches 108. Each
    /// limit is tried at the value and one above it.
    /// </summary>
    [Theory]
    [InlineData(null, 108, 0, true)]
    [InlineData(null, 109, 0, false)]
    [InlineData(null, 508, 10_000, true)]
    [InlineData(null, 509, 10_000, false)]
    [InlineData(null, long.MaxValue, 600_000, false)]
    [InlineData(20, 908, 10_000, true)]
    [InlineData(20, 909, 10_000, false)]
    public async Task A_score_above_what_the_climb_speed_reaches_in_the_runs_time_is_refused_with_one_line(int? climbSpeed, long score, long durationMs, bool kept)
    {
        // With no speed given no file is written, and the expected text below reckons with 10.
        var files = climbSpeed == null ? null : new Dictionary<string, string> { ["remote-settings.json"] = $$"""{"ySpeedMax": {{climbSpeed}}}""" };
        await using var server = await TestServer.StartAsync(files);
        var api = new Api(server.Client);
        var me = await api.CreateAccountAsync();

        var reply = await api.SendAsync(HttpMethod.Post, "leaderboards/highscore/scores", me.Token, new { score, durationMs });
        var board = (await api.SendAsync(HttpMethod.Get, "leaderboards/highscore", me.Token)).Json;

        Assert.Equal(kept ? HttpStatusCode.OK : HttpStatusCode.UnprocessableEntity, reply.Status);
        Assert.Equal(kept ? 1 : 0, board.GetProperty("entries").GetArrayLength());
        var refusals = server.LogLines.Where(l => l.StartsWith("Game services: refused score ", StringComparison.Ordinal)).ToList();
        // An accepted score must leave no refusal line. The invariant format keeps the decimal
        // point in the seconds whatever the machine's culture.
        Assert.Equal(kept ? [] : [FormattableString.Invariant(
            $"Game services: refused score {score} on highscore from player {me.PlayerId}: a run of {durationMs / 1000.0:0.###} s reaches at most {108 + 4 * (climbSpeed ?? 10) * durationMs / 1000}.")], refusals);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_database_and_its_directory_are_the_owners_alone(bool leftOpenByAnOlderServer)
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes only");
        // The open mode is 644: the owner reads and writes, everybody else reads. The server has
        // to narrow this to the owner alone.
        const UnixFileMode open = (UnixFileMode)0b110_100_100, ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var directory = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "cm-modes-" + Guid.NewGuid().ToString("N"))).FullName;
        var database = Path.Combine(directory, SqliteGameStore.DefaultFileName);
        try
        {
            // Adding the three execute bits turns 644 into 755, a directory anyone may list, so
            // the server has something to tighten.
            File.SetUnixFileMode(directory, open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
            if (leftOpenByAnOlderServer)
            {
                // A first server creates the files and is stopped before their modes are widened,
                // so the second server meets existing files and can't rely on creating them with
                // the right mode.
                await using (await TestServer.StartAsync(configure: o => o.DataDirectory = directory)) { }
                foreach (var file in Directory.GetFiles(directory)) File.SetUnixFileMode(file, open);
            }
            await using (var server = await TestServer.StartAsync(configure: o => o.DataDirectory = directory))
            {
                var api = new Api(server.Client);
                await api.CommitAsync(await api.CreateAccountAsync(), "slot", "1*");
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(directory));
                var files = Directory.GetFiles(directory).Order().ToList();
                var boards = SqliteGameStore.BoardsPathOf(database);
                // SQLite keeps the -wal and -shm files beside a database while it is open in WAL
                // mode, so this has to run before the server is disposed. Sorting both sides makes
                // the directory order irrelevant.
                Assert.Equal(new[] { database, database + "-shm", database + "-wal", boards, boards + "-shm", boards + "-wal" }.Order(), files);
                Assert.All(files, f => Assert.Equal(ownerOnly, File.GetUnixFileMode(f)));
            }
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
