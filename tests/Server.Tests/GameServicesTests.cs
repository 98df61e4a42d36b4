/*
 * Tests the game-services API through real requests and, beside the replies, through the rows they
 * leave in the database. The tests live in an abstract class; two sealed classes inherit them and
 * hand in a fixture for SQLite or PostgreSQL, so a test may use only SQL that both understand.
 * StartAsync makes a database, starts a server on it and returns both as a Stack, whose Api sends
 * requests and whose Database is queried directly. Tests that depend on time pass a ManualClock
 * and move it themselves, which is why they can expect exact timestamps.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using CinderMarrow.Server.GameServices;

namespace CinderMarrow.Server.Tests;

/// <summary>
/// xunit makes one fixture for the class and a new instance of the class per test. The fixture is
/// therefore shared between tests, and what keeps them apart is the database each one requests from
/// it.
/// </summary>
public sealed class SqliteGameServicesTests(SqliteFixture fixture) : GameServicesTests(fixture), IClassFixture<SqliteFixture>;

/// <summary>
/// Adds no tests of its own. A test added to the base class runs here as well, so it has to hold on
/// both databases.
/// </summary>
public sealed class PostgresGameServicesTests(PostgresFixture fixture) : GameServicesTests(fixture), IClassFixture<PostgresFixture>;

/// <summary>The game-services API over real HTTP on loopback, run once against each database.</summary>
public abstract class GameServicesTests(IDatabaseFixture fixture)
{
    /// <summary>
    /// Expected timestamps in the tests are written out from this instant, for example 12:10:00 for
    /// a join code's expiry; changing it breaks those strings.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    /// <summary>A run long enough to reach any score.</summary>
    private protected const long LongRun = long.MaxValue;

    /// <summary>The built-in achievement plus an incremental one of five steps.</summary>
    private static GameServicesSettings Settings() => new()
    {
        Achievements =
        [
            new() { Id = "first-start", Name = "First start", Description = "Started the game." },
            new() { Id = "climber", Name = "Climber", Description = "Five runs.", TotalSteps = 5 },
        ],
    };

    /// <summary>
    /// Without a shared database each call gets a new one, which is what lets tests count rows in
    /// whole tables. The database sets its own options first, then the achievements and the clock
    /// are put on top. With no clock given, the server keeps the one it has by default.
    /// </summary>
    private protected async Task<Stack> StartAsync(ManualClock? clock = null, TestDatabase? shared = null)
    {
        var database = shared ?? await fixture.NewDatabaseAsync();
        var server = await TestServer.StartAsync(configure: o =>
        {
            database.Configure(o);
            o.GameServices = Settings();
            if (clock != null) o.Clock = clock;
        });
        return new Stack(server, database);
    }

    [SkippableFact]
    public async Task A_new_account_signs_in_with_its_token_and_the_database_keeps_only_its_hash()
    {
        await using var s = await StartAsync();
        var account = await s.Api.CreateAccountAsync();
        // Unpadded URL-safe base64 turns 16 bytes into 22 characters and 32 bytes into 43, so
        // these patterns pin the length of the id and the token as well as their alphabet.
        Assert.Matches("^[A-Za-z0-9_-]{22}$", account.PlayerId);
        Assert.Matches("^[A-Z][a-z]+ [A-Z][a-z]+ [0-9]{4}$", account.Name);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", account.Token);

        var signIn = await s.Api.SendAsync(HttpMethod.Get, $"players/{account.PlayerId}", account.Token);
        Assert.Equal(HttpStatusCode.OK, signIn.Status);
        Assert.Equal(account.Name, signIn.Json.GetProperty("name").GetString());

        var rows = await s.Database.QueryAsync("SELECT token_hash, player_id FROM tokens");
        var row = Assert.Single(rows);
        // The hash is taken over the token's text as ASCII, not over the bytes the text might
        // decode to. Changing that would lock out every stored token.
        Assert.Equal(SHA256.HashData(Encoding.ASCII.GetBytes(account.Token)), (byte[])row[0]!);
        Assert.Equal(account.PlayerId, row[1]);
        // Looks through all columns of both tables for the token in plain text. Only string values
        // are searched; the hash column comes back as bytes and is checked above.
        foreach (var table in new[] { "players", "tokens" })
            foreach (var values in await s.Database.QueryAsync($"SELECT * FROM {table}"))
                Assert.DoesNotContain(values, v => v is string text && text.Contains(account.Token));

        // Spaces around a chosen name are cut off before it is stored, and the reply already shows
        // the trimmed form.
        var named = await s.Api.CreateAccountAsync("  Ada Climbs  ");
        Assert.Equal("Ada Climbs", named.Name);
    }

    /// <summary>
    /// No token and a bad token get different reasons. The second value has the wrong shape, the
    /// third has the right 43 characters but belongs to nobody, and the two must not be told apart
    /// by the reply.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, "sign-in required")]
    [InlineData("not-a-token", "unknown token")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", "unknown token")]
    public async Task A_missing_or_unknown_token_gets_401(string? token, string reason)
    {
        await using var s = await StartAsync();
        var account = await s.Api.CreateAccountAsync();
        // Covers a player's own route, a route that names no player and a POST, with an account
        // that exists, so the 401 can't come from a missing player.
        foreach (var (method, path) in new[]
                 {
                     (HttpMethod.Get, $"players/{account.PlayerId}"),
                     (HttpMethod.Get, "leaderboards/highscore"),
                     (HttpMethod.Post, $"players/{account.PlayerId}/saves/slot/open"),
                 })
        {
            var reply = await s.Api.SendAsync(method, path, token);
            Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
            Assert.Equal(reason, reply.Error);
        }
    }

    /// <summary>
    /// The values are JSON literals with their quotes and escapes, so the server decodes them
    /// itself. They cover two letters, two letters padded with spaces, 25 letters, a tab, a line
    /// break, a zero-width space, half a surrogate pair and an emoji.
    /// </summary>
    [SkippableTheory]
    [InlineData("\"ab\"")]
    [InlineData("\"   ab   \"")]
    [InlineData("\"abcdefghijklmnopqrstuvwxy\"")]
    [InlineData("\"tab\\there\"")]
    [InlineData("\"line\\nbreak\"")]
    [InlineData("\"zero\\u200Bwidth\"")]
    [InlineData("\"broken \\uD800 pair\"")]
    [InlineData("\"\\uD83D\\uDE00\"")]
    public async Task Names_out_of_bounds_or_unprintable_are_refused_and_change_nothing(string nameJson)
    {
        await using var s = await StartAsync();
        var account = await s.Api.CreateAccountAsync("Kept Name");
        // With two dollar signs only doubled braces are replaced, so the single ones stay as the
        // JSON object's own.
        var body = $$"""{"name":{{nameJson}}}""";

        var created = await s.Api.SendAsync(HttpMethod.Post, "accounts", null, body);
        var renamed = await s.Api.SendAsync(HttpMethod.Put, $"players/{account.PlayerId}/name", account.Token, body);

        Assert.Equal(HttpStatusCode.BadRequest, created.Status);
        Assert.Equal(HttpStatusCode.BadRequest, renamed.Status);
        // Signing up and renaming must give the same reason, so a client can show one message for
        // both.
        Assert.Equal(created.Error, renamed.Error);
        var players = await s.Database.QueryAsync("SELECT name FROM players");
        // A single row shows that the refused sign-up added no player, and its name shows that the
        // refused rename changed nothing.
        Assert.Equal("Kept Name", Assert.Single(players)[0]);
    }

    [SkippableFact]
    public async Task A_player_renames_within_the_bounds()
    {
        await using var s = await StartAsync();
        var account = await s.Api.CreateAccountAsync();
        // The name has the greatest length allowed and is sent with a space on either side, two
        // characters over. It passes only if the length is measured after trimming.
        var name = new string('n', GameServicesEndpoints.MaxNameLength);
        var renamed = await s.Api.SendAsync(HttpMethod.Put, $"players/{account.PlayerId}/name", account.Token, new { name = $" {name} " });
        Assert.Equal(HttpStatusCode.OK, renamed.Status);
        var signIn = await s.Api.SendAsync(HttpMethod.Get, $"players/{account.PlayerId}", account.Token);
        Assert.Equal(name, signIn.Json.GetProperty("name").GetString());
    }

    /// <summary>
    /// The other player is properly signed in, so these cases test ownership and not sign-in. A new
    /// route under a player's path needs a line here.
    /// </summary>
    [SkippableTheory]
    [InlineData("PUT", "name", """{"name":"Taken Over"}""")]
    [InlineData("POST", "join-codes", null)]
    [InlineData("POST", "saves/slot/open", null)]
    [InlineData("GET", "saves/slot/data", null)]
    [InlineData("PUT", "saves/slot", """{"description":"x","data":"stolen"}""")]
    [InlineData("GET", "achievements", null)]
    [InlineData("POST", "achievements/first-start/unlock", null)]
    [InlineData("POST", "achievements/climber/increment", """{"steps":5}""")]
    [InlineData("GET", "", null)]
    [InlineData("GET", "saves/slot/versions", null)]
    [InlineData("POST", "saves/slot/versions", """{"description":"x","data":"planted"}""")]
    [InlineData("POST", "saves/slot/versions/1/restore", null)]
    [InlineData("GET", "devices", null)]
    [InlineData("DELETE", "devices/{owner-device}", null)]
    public async Task Another_players_token_gets_403_and_changes_nothing(string method, string route, string? body)
    {
        await using var s = await StartAsync();
        var owner = await s.Api.CreateAccountAsync("Owner Name");
        var other = await s.Api.CreateAccountAsync();
        // Gives the owner something to lose: the reads, the overwrite and the restore all aim at
        // this slot and its first version.
        await s.Api.CommitAsync(owner, "slot", "owner-data");

        var ownerDevice = (await s.Api.SendAsync(HttpMethod.Get, $"players/{owner.PlayerId}/devices", owner.Token)).Json[0]
            .GetProperty("deviceId").GetString()!;
        // The device id exists only once the account does, so the route carries a placeholder
        // until now. The other routes don't contain it and stay as they are.
        route = route.Replace("{owner-device}", ownerDevice);

        // The case with an empty route would end in a slash; trimming it gives the plain player
        // path.
        var reply = await s.Api.SendAsync(new HttpMethod(method), $"players/{owner.PlayerId}/{route}".TrimEnd('/'), other.Token, body);

        Assert.Equal(HttpStatusCode.Forbidden, reply.Status);
        Assert.Equal("not your player", reply.Error);
        Assert.Equal("owner-data", await s.Api.ReadAsync(owner, "slot"));
        // This is the description the owner's commit was stored with. The PUT case sends "x", so
        // an overwrite would show here even if the data had survived.
        Assert.Equal("Saved at: now", (await s.Api.OpenAsync(owner, "slot")).GetProperty("description").GetString());
        var signIn = await s.Api.SendAsync(HttpMethod.Get, $"players/{owner.PlayerId}", owner.Token);
        Assert.Equal("Owner Name", signIn.Json.GetProperty("name").GetString());
        Assert.Empty(await s.Database.QueryAsync("SELECT * FROM join_codes"));
        Assert.Empty(await s.Database.QueryAsync("SELECT * FROM achievements"));
        // The owner's one commit left one version. A planted version would make two.
        Assert.Single(await s.Database.QueryAsync("SELECT * FROM save_versions"));
        // One token per sign-up. A delete that went through on the owner's device would leave
        // fewer.
        Assert.Equal(2, (await s.Database.QueryAsync("SELECT * FROM tokens")).Count);
    }

    [SkippableFact]
    public async Task A_second_install_joins_with_a_one_time_code_and_keeps_the_first_installs_token_working()
    {
        await using var s = await StartAsync();
        var first = await s.Api.CreateAccountAsync();
        await s.Api.CommitAsync(first, "slot", "shared-progress");
        var issued = await s.Api.SendAsync(HttpMethod.Post, $"players/{first.PlayerId}/join-codes", first.Token);
        Assert.Equal(HttpStatusCode.Created, issued.Status);
        var code = issued.Json.GetProperty("code").GetString()!;
        // The alphabet leaves out I, O, 0 and 1, which are easily confused when a code is read
        // from one screen and typed on another.
        Assert.Matches("^[A-HJ-NP-Z2-9]{4}-[A-HJ-NP-Z2-9]{4}$", code);

        // People type codes without the hyphen and in lower case, so the server has to accept this
        // form as the same code.
        var typed = code.Replace("-", "").ToLowerInvariant();
        var joined = await s.Api.SendAsync(HttpMethod.Post, "accounts/join", null, new { code = typed });

        Assert.Equal(HttpStatusCode.OK, joined.Status);
        var second = Api.AccountOf(joined);
        // Same player, but a token of its own: both installs share the saves, and neither needs
        // the other's token to sign in.
        Assert.Equal((first.PlayerId, first.Name), (second.PlayerId, second.Name));
        Assert.NotEqual(first.Token, second.Token);
        Assert.Equal("shared-progress", await s.Api.ReadAsync(second, "slot"));
        Assert.Equal("shared-progress", await s.Api.ReadAsync(first, "slot"));

        // Sent as issued this time, so the refusal comes from the code being used up and not from
        // how it was typed.
        var again = await s.Api.SendAsync(HttpMethod.Post, "accounts/join", null, new { code });
        Assert.Equal(HttpStatusCode.Forbidden, again.Status);
        Assert.Equal("invalid or expired code", again.Error);
    }

    /// <summary>
    /// The code is good for 600 seconds and the end is exclusive: at 599 it still works, at 600 it
    /// is refused. The wrong codes are sent at once, so expiry plays no part in their refusal.
    /// </summary>
    [SkippableTheory]
    [InlineData("issued", 599, HttpStatusCode.OK)]
    [InlineData("issued", 600, HttpStatusCode.Forbidden)]
    [InlineData("never issued", 0, HttpStatusCode.Forbidden)]
    [InlineData("ambiguous letters", 0, HttpStatusCode.Forbidden)]
    [InlineData("too long", 0, HttpStatusCode.Forbidden)]
    public async Task Join_codes_hold_for_ten_minutes_and_a_wrong_one_stores_nothing(string kind, int secondsLater, HttpStatusCode expected)
    {
        var clock = new ManualClock(Start);
        await using var s = await StartAsync(clock);
        var first = await s.Api.CreateAccountAsync();
        var code = (await s.Api.SendAsync(HttpMethod.Post, $"players/{first.PlayerId}/join-codes", first.Token)).Json;
        Assert.Equal("2026-12-24T12:10:00.000Z", code.GetProperty("expiresAt").GetString());
        clock.Advance(TimeSpan.FromSeconds(secondsLater));

        var issued = code.GetProperty("code").GetString()!;
        // The fixed guess steps aside in the unlikely case that it equals the issued code. The
        // ambiguous one uses characters that codes never contain, and the last kind adds a ninth
        // character to a valid code.
        var sent = kind switch
        {
            "issued" => issued,
            "never issued" => issued == "ABCD-EFGH" ? "ABCD-EFGJ" : "ABCD-EFGH",
            "ambiguous letters" => "0O1I-0O1I",
            _ => issued + "A",
        };
        var reply = await s.Api.SendAsync(HttpMethod.Post, "accounts/join", null, new { code = sent });

        Assert.Equal(expected, reply.Status);
        var tokens = await s.Database.QueryAsync("SELECT player_id FROM tokens");
        // The first install holds one token. A join adds the second, and a refused one must add
        // none.
        Assert.Equal(expected == HttpStatusCode.OK ? 2 : 1, tokens.Count);
        if (expected != HttpStatusCode.OK) Assert.Equal("invalid or expired code", reply.Error);
    }

    [SkippableFact]
    public async Task Failed_joins_share_one_budget_a_minute_across_addresses_and_servers_on_the_database()
    {
        var clock = new ManualClock(Start);
        var database = await fixture.NewDatabaseAsync();
        // Declared before the servers start, so it is disposed at the very end, after the finally
        // block has stopped the servers that use the database.
        await using var cleanup = database;
        var servers = new List<TestServer>();
        try
        {
            // Servers are added one at a time, so if the second fails to start the first is
            // already in the list and still gets stopped.
            for (var i = 0; i < 2; i++)
                servers.Add(await TestServer.StartAsync(configure: o =>
                {
                    database.Configure(o);
                    o.Clock = clock;
                    // Loopback is trusted as a proxy so that the X-Forwarded-For header decides
                    // the address. That lets one machine pose as many addresses.
                    o.GameServices = new GameServicesSettings { FailedJoinsPerMinute = 3, TrustedProxies = ["127.0.0.1"] };
                }));
            var apis = servers.Select(s => new Api(s.Client)).ToArray();
            var owner = await apis[0].CreateAccountAsync();
            var code = (await apis[0].SendAsync(HttpMethod.Post, $"players/{owner.PlayerId}/join-codes", owner.Token)).Json.GetProperty("code").GetString()!;
            // Callers give a new address number with every join, so no limit per address can be
            // what refuses them; only the shared budget can.
            Task<Reply> Join(int server, int address, string tried) =>
                apis[server].SendWithHeadersAsync(HttpMethod.Post, "accounts/join", [("X-Forwarded-For", $"10.0.0.{address}")], new { code = tried });

            // Three guesses from three addresses over both servers use the minute up; then even the right code waits.
            Assert.Equal(HttpStatusCode.Forbidden, (await Join(0, 1, "AAAA-AAAA")).Status);
            Assert.Equal(HttpStatusCode.Forbidden, (await Join(1, 2, "BBBB-BBBB")).Status);
            Assert.Equal(HttpStatusCode.Forbidden, (await Join(0, 3, "CCCC-CCCC")).Status);
            // The code is right, yet it is refused because the budget is spent. The refusal must
            // not use the code up, since the same one has to work a minute later.
            var refused = await Join(1, 4, code);
            Assert.Equal((HttpStatusCode.TooManyRequests, "too many failed joins, try again later"), (refused.Status, refused.Error));
            Assert.InRange(int.Parse(refused.Headers.RetryAfter!.ToString()), 1, 60);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await Join(0, 5, "DDDD-DDDD")).Status);

            // One minute frees the budget but stays well inside the code's ten minutes.
            clock.Advance(TimeSpan.FromMinutes(1));
            Assert.Equal(HttpStatusCode.OK, (await Join(1, 6, code)).Status);
            // A join that found its code gave its attempt back: the new minute still has all three for failures.
            for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Forbidden, (await Join(i % 2, 7 + i, "EEEE-EEEE")).Status);
            // The fourth failure of the new minute. Had the successful join kept its attempt, the
            // refusal would have come one join earlier, inside the loop.
            Assert.Equal(HttpStatusCode.TooManyRequests, (await Join(0, 10, "FFFF-FFFF")).Status);
        }
        finally
        {
            foreach (var server in servers) await server.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task Saved_games_are_kept_per_name_and_an_empty_one_reads_as_empty()
    {
        var clock = new ManualClock(Start);
        await using var s = await StartAsync(clock);
        var account = await s.Api.CreateAccountAsync();

        // Opening a name that was never saved is not an error: it answers with empty values and a
        // null time, and exists is what tells it from a save that is empty.
        var missing = await s.Api.OpenAsync(account, "QuillornCinderMarrow");
        Assert.False(missing.GetProperty("exists").GetBoolean());
        Assert.Equal("", missing.GetProperty("description").GetString());
        Assert.Equal(0, missing.GetProperty("playTimeMs").GetInt64());
        Assert.Equal(JsonValueKind.Null, missing.GetProperty("modifiedAt").ValueKind);
        Assert.Equal("", await s.Api.ReadAsync(account, "QuillornCinderMarrow"));

        // Data of exactly the greatest length must be stored and read back whole; one of the
        // bad-input cases goes beyond it.
        var full = new string('7', GameServicesEndpoints.MaxSaveDataLength);
        // Some locales put a narrow no-break space before AM/PM.
        var committed = (await s.Api.CommitAsync(account, "QuillornCinderMarrow", full, "Saved at: 12/24/2026 12:00:00\u202FPM")).Json;
        Assert.True(committed.GetProperty("exists").GetBoolean());
        Assert.Equal("Saved at: 12/24/2026 12:00:00\u202FPM", committed.GetProperty("description").GetString());
        Assert.Equal("2026-12-24T12:00:00.000Z", committed.GetProperty("modifiedAt").GetString());
        Assert.Equal(full, await s.Api.ReadAsync(account, "QuillornCinderMarrow"));

        // A second name for the same player, there to show that emptying the first one leaves it
        // alone.
        await s.Api.CommitAsync(account, "other.slot-2", "True*False*1-2");
        clock.Advance(TimeSpan.FromSeconds(5));
        // Committing empty data is still a save. The entry goes on existing with its new
        // description and time, and does not fall back to the missing state above.
        await s.Api.CommitAsync(account, "QuillornCinderMarrow", "", "Saved at: later");
        var emptied = await s.Api.OpenAsync(account, "QuillornCinderMarrow");
        Assert.True(emptied.GetProperty("exists").GetBoolean());
        Assert.Equal("Saved at: later", emptied.GetProperty("description").GetString());
        Assert.Equal("2026-12-24T12:00:05.000Z", emptied.GetProperty("modifiedAt").GetString());
        Assert.Equal("", await s.Api.ReadAsync(account, "QuillornCinderMarrow"));
        Assert.Equal("True*False*1-2", await s.Api.ReadAsync(account, "other.slot-2"));

        // Play time comes from the client with the commit and is handed back as sent; the save
        // that did not exist reported 0.
        var timed = await s.Api.SendAsync(HttpMethod.Put, $"players/{account.PlayerId}/saves/timed", account.Token,
            new { description = "", data = "1", playTimeMs = 90_000 });
        Assert.Equal(90_000, timed.Json.GetProperty("playTimeMs").GetInt64());
    }

    [SkippableFact]
    public async Task Concurrent_commits_from_two_installs_end_with_the_latest_whole_commit()
    {
        await using var s = await StartAsync();
        var first = await s.Api.CreateAccountAsync();
        // The second install joins the same account, so both tokens write to one and the same
        // slot.
        var code = (await s.Api.SendAsync(HttpMethod.Post, $"players/{first.PlayerId}/join-codes", first.Token)).Json.GetProperty("code").GetString();
        var second = Api.AccountOf(await s.Api.SendAsync(HttpMethod.Post, "accounts/join", null, new { code }));

        var sent = new List<string>();
        var commits = new List<Task<Reply>>();
        // Starts 40 commits, 20 from each install, without waiting for any of them, so that they
        // overlap on the server.
        for (var i = 0; i < 20; i++)
            foreach (var (install, tag) in new[] { (first, "A"), (second, "B") })
            {
                // The start of a payload identifies it: round 0 of the first install begins
                // "A-0-aa", round 12 of the second "B-12-m". The same six characters are sent as
                // the description, which ties the two fields together for the check at the end.
                var payload = $"{tag}-{i}-" + new string((char)('a' + i), 2000);
                sent.Add(payload);
                commits.Add(s.Api.CommitAsync(install, "slot", payload, description: payload[..6]));
            }
        var replies = await Task.WhenAll(commits);

        // The timestamps have a fixed width with the largest unit first, so the greatest string is
        // also the latest time.
        var latest = replies.Max(r => r.Json.GetProperty("modifiedAt").GetString()!);
        var final = await s.Api.OpenAsync(first, "slot");
        var data = await s.Api.ReadAsync(second, "slot");
        Assert.Equal(latest, final.GetProperty("modifiedAt").GetString());
        // Data pieced together from two commits would match none of the payloads. Which one wins
        // is left open, because commits within the same millisecond share a time.
        Assert.Contains(data, sent);
        // The description has to come from the same commit as the data. If the two were written
        // separately, another commit could slip in between.
        Assert.Equal(data[..6], final.GetProperty("description").GetString());
    }

    /// <summary>
    /// Method, path, body and expected status. {me} stands for the player's id and a number in
    /// braces for that many letters x, so {257} is a text of 257 characters. A null body sends
    /// nothing, which differs from the empty string in the third field.
    /// </summary>
    public static TheoryData<string, string, string?, HttpStatusCode> BadRequests => new()
    {
        { "PUT", "players/{me}/saves/slot", "not json", HttpStatusCode.BadRequest },
        { "PUT", "players/{me}/saves/slot", "", HttpStatusCode.BadRequest },
        { "PUT", "players/{me}/saves/slot", "[1,2]", HttpStatusCode.BadRequest },
        { "PUT", "players/{me}/saves/slot", """{"description":"x"}""", HttpStatusCode.BadRequest },
        { "PUT", "players/{me}/saves/slot", """{"data":"caf\u00e9"}""", HttpStatusCode.BadRequest },
        { "PUT", "players/{me}/saves/slot", """{"data":"line\nbreak"}""", HttpStatusCode.BadRequest },
        { "PUT", "players/{me}/saves/slot", """{"data":"1","playTimeMs":-1}""", HttpStatusCode.BadRequest },
        { "PUT", "players/{me}/saves/slot", """{"data":"1","description":"{257}"}""", HttpStatusCode.BadRequest },
        { "PUT", "players/{me}/saves/slot", """{"data":"{65537}"}""", HttpStatusCode.RequestEntityTooLarge },
        { "PUT", "players/{me}/saves/slot", "{1048576}", HttpStatusCode.RequestEntityTooLarge },
        { "PUT", "players/{me}/saves/bad%20name", """{"data":"1"}""", HttpStatusCode.BadRequest },
        { "PUT", "players/{me}/saves/{65}", """{"data":"1"}""", HttpStatusCode.BadRequest },
        { "POST", "leaderboards/highscore/scores", """{"score":-1,"durationMs":1000}""", HttpStatusCode.BadRequest },
        { "POST", "leaderboards/highscore/scores", """{"score":1}""", HttpStatusCode.BadRequest },
        { "POST", "leaderboards/highscore/scores", """{"score":1,"durationMs":-1}""", HttpStatusCode.BadRequest },
        { "POST", "leaderboards/highscore/scores", """{"score":109,"durationMs":0}""", HttpStatusCode.UnprocessableEntity },
        { "GET", "leaderboards/highscore?span=monthly", null, HttpStatusCode.BadRequest },
        { "GET", "leaderboards/highscore?around=11", null, HttpStatusCode.BadRequest },
        { "POST", "leaderboards/highscore/scores", """{"score":1.5}""", HttpStatusCode.BadRequest },
        { "POST", "leaderboards/highscore/scores", """{"score":"12"}""", HttpStatusCode.BadRequest },
        { "POST", "leaderboards/highscore/scores", """{"score":9223372036854775808}""", HttpStatusCode.BadRequest },
        { "POST", "leaderboards/highscore/scores", "{}", HttpStatusCode.BadRequest },
        { "POST", "leaderboards/highscore/scores", "{65537}", HttpStatusCode.RequestEntityTooLarge },
        { "POST", "leaderboards/weekly/scores", """{"score":1}""", HttpStatusCode.NotFound },
        { "GET", "leaderboards/highscore?top=0", null, HttpStatusCode.BadRequest },
        { "GET", "leaderboards/highscore?top=101", null, HttpStatusCode.BadRequest },
        { "POST", "players/{me}/achievements/first-start/increment", """{"steps":1}""", HttpStatusCode.BadRequest },
        { "POST", "players/{me}/achievements/climber/increment", """{"steps":0}""", HttpStatusCode.BadRequest },
        { "POST", "players/{me}/achievements/climber/increment", """{"steps":10001}""", HttpStatusCode.BadRequest },
        { "POST", "players/{me}/achievements/nope/unlock", null, HttpStatusCode.NotFound },
        { "POST", "accounts/join", "{}", HttpStatusCode.BadRequest },
        { "POST", "accounts", """{"name":5}""", HttpStatusCode.BadRequest },
        { "POST", "accounts", """{"deviceName":"{41}"}""", HttpStatusCode.BadRequest },
        { "POST", "accounts", """{"deviceName":"  "}""", HttpStatusCode.BadRequest },
        { "POST", "accounts", """{"deviceName":"tab\there"}""", HttpStatusCode.BadRequest },
        { "POST", "players/{me}/saves/slot/versions", """{"data":"caf\u00e9"}""", HttpStatusCode.BadRequest },
        { "POST", "players/{me}/saves/slot/versions", """{"data":"{65537}"}""", HttpStatusCode.RequestEntityTooLarge },
        { "POST", "players/{me}/saves/slot/versions/1/restore", null, HttpStatusCode.NotFound },
        { "POST", "players/{me}/saves/slot/versions/-1/restore", null, HttpStatusCode.NotFound },
        { "POST", "players/{me}/saves/slot/versions/x/restore", null, HttpStatusCode.NotFound },
        { "DELETE", "players/{me}/devices/not-a-device", null, HttpStatusCode.NotFound },
    };

    [SkippableTheory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_input_gets_a_short_reason_and_stores_nothing(string method, string path, string? body, HttpStatusCode expected)
    {
        await using var s = await StartAsync();
        var me = await s.Api.CreateAccountAsync();
        // Only braces with nothing but digits between them are filled in, so the JSON's own braces
        // stay: in {"data":"{65537}"} just the inner part becomes 65537 letters.
        static string Fill(string text) => System.Text.RegularExpressions.Regex.Replace(text, "\\{([0-9]+)\\}", m => new string('x', int.Parse(m.Groups[1].Value)));
        // The player's id goes in before the fill, because {me} holds no digits and the pattern
        // would leave it in the path.
        var reply = await s.Api.SendAsync(new HttpMethod(method), Fill(path.Replace("{me}", me.PlayerId)), me.Token, body == null ? null : Fill(body));

        Assert.Equal(expected, reply.Status);
        // There must be a reason, and it must be short: the upper bound catches an exception text
        // or the input being echoed back.
        Assert.InRange(reply.Error.Length, 5, 80);
        foreach (var table in new[] { "saves", "save_versions", "board_scores", "board_counts", "achievements", "join_codes" })
            Assert.Empty(await s.Database.QueryAsync($"SELECT * FROM {table}"));
        // Only the account made above may exist, which covers the cases that post a bad sign-up.
        Assert.Single(await s.Database.QueryAsync("SELECT * FROM players"));
    }

    [SkippableFact]
    public async Task The_leaderboard_keeps_each_best_orders_ties_by_time_and_shows_the_callers_row_outside_the_top()
    {
        var clock = new ManualClock(Start);
        await using var s = await StartAsync(clock);
        var players = new List<Account>();
        for (var i = 0; i < 5; i++) players.Add(await s.Api.CreateAccountAsync($"Player {i}"));
        var watcher = await s.Api.CreateAccountAsync("Just Watching");

        // Moves the clock before reporting, so no two reports share a time and equal scores have a
        // clear order. The long run keeps the limit on reachable scores out of this test.
        async Task<JsonElement> Report(int player, long score)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            var reply = await s.Api.SendAsync(HttpMethod.Post, "leaderboards/highscore/scores", players[player].Token, new { score, durationMs = LongRun });
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            return reply.Json;
        }

        await Report(0, 500);
        await Report(1, 900);
        await Report(2, 500);
        await Report(3, 100);
        // Player 0 keeps the best of 500 and also the time it was reached. Only the 900 is above
        // it, so the rank is 2; if the weaker report had renewed the time, player 2's equal 500
        // would be the earlier one and the rank would be 3.
        var lower = await Report(0, 300);
        Assert.Equal((500, 2), (lower.GetProperty("best").GetInt64(), lower.GetProperty("rank").GetInt64()));
        var top = await Report(4, 5000);
        Assert.Equal((5000, 1), (top.GetProperty("best").GetInt64(), top.GetProperty("rank").GetInt64()));

        // Asked for by player 3, who is fifth with 100 and so outside the three rows requested.
        // The caller's own row comes separately and keeps its true rank.
        var board = (await s.Api.SendAsync(HttpMethod.Get, "leaderboards/highscore?top=3", players[3].Token)).Json;
        Assert.Equal("highscore", board.GetProperty("boardId").GetString());
        var rows = board.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("rank").GetInt64(), e.GetProperty("name").GetString(), e.GetProperty("score").GetInt64())).ToList();
        Assert.Equal([(1, "Player 4", 5000), (2, "Player 1", 900), (3, "Player 0", 500)], rows);
        var me = board.GetProperty("me");
        Assert.Equal((5, players[3].PlayerId, 100), (me.GetProperty("rank").GetInt64(), me.GetProperty("playerId").GetString(), me.GetProperty("score").GetInt64()));

        // The watcher never reported a score, so there is no row of their own. Player 2 is fourth,
        // directly behind the equal score that was reached earlier.
        var full = (await s.Api.SendAsync(HttpMethod.Get, "leaderboards/highscore", watcher.Token)).Json;
        Assert.Equal(5, full.GetProperty("entries").GetArrayLength());
        Assert.Equal(JsonValueKind.Null, full.GetProperty("me").ValueKind);
        Assert.Equal("Player 2", full.GetProperty("entries")[3].GetProperty("name").GetString());
    }

    [SkippableFact]
    public async Task Daily_and_weekly_spans_start_afresh_at_UTC_midnight_and_on_monday_while_all_time_keeps_every_best()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 23, 59, 0, TimeSpan.Zero)); // a Wednesday
        await using var s = await StartAsync(clock);
        var a = await s.Api.CreateAccountAsync("Ada");
        var b = await s.Api.CreateAccountAsync("Bob");
        var c = await s.Api.CreateAccountAsync("Cyd");
        // Turns the reply into one line of span:best#rank, so a single comparison covers all three
        // spans. The ten-minute run allows far more than the scores used here.
        async Task<string> Report(Account who, long score)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            var reply = await s.Api.SendAsync(HttpMethod.Post, "leaderboards/highscore/scores", who.Token, new { score, durationMs = 600_000 });
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            return string.Join(" ", reply.Json.GetProperty("spans").EnumerateArray()
                .Select(e => $"{e.GetProperty("span")}:{e.GetProperty("best")}#{e.GetProperty("rank")}"));
        }
        // Writes the rows as name:score and, after the bar, the caller's rank, or a dash when the
        // caller has no score in that span.
        async Task<string> Board(Account who, string span)
        {
            var board = (await s.Api.SendAsync(HttpMethod.Get, $"leaderboards/highscore?span={span}", who.Token)).Json;
            Assert.Equal(span, board.GetProperty("span").GetString());
            var me = board.GetProperty("me");
            return string.Join(" ", board.GetProperty("entries").EnumerateArray().Select(e => $"{e.GetProperty("name")}:{e.GetProperty("score")}"))
                + " | " + (me.ValueKind == JsonValueKind.Null ? "-" : $"#{me.GetProperty("rank")}");
        }

        // These two reports fall on Wednesday at 23:59:01 and 23:59:02, just before the day
        // changes.
        await Report(a, 300);
        Assert.Equal("all-time:200#2 daily:200#2 weekly:200#2", await Report(b, 200));
        clock.Advance(TimeSpan.FromMinutes(1)); // Thursday: a new day in the same week
        // The 100 is below Bob's best for the week and for all time, so those two stay at 200. The
        // new day knows no earlier score, which makes 100 the best and puts him first.
        Assert.Equal("all-time:200#2 daily:100#1 weekly:200#2", await Report(b, 100));
        await Report(c, 250);
        // Ada has not played on Thursday, so she is missing from the daily board, yet still leads
        // the weekly one from the day before.
        Assert.Equal("Cyd:250 Bob:100 | -", await Board(a, "daily"));
        Assert.Equal("Ada:300 Cyd:250 Bob:200 | #1", await Board(a, "weekly"));
        Assert.Equal("Ada:300 Cyd:250 Bob:200 | #3", await Board(b, "all-time"));

        clock.Advance(TimeSpan.FromDays(4)); // Monday 00:00: a new day and a new week
        // Nobody has reported since the new week began. Reading alone must already show empty
        // boards, without a report first to clear the old ones.
        Assert.Equal(" | -", await Board(a, "daily"));
        Assert.Equal(" | -", await Board(a, "weekly"));
        // A score of 50 opens the new day and week, while Ada's 300 stands for all time.
        Assert.Equal("all-time:300#1 daily:50#1 weekly:50#1", await Report(a, 50));
        Assert.Equal("Ada:50 | #1", await Board(a, "weekly"));
        Assert.Equal("Ada:300 Cyd:250 Bob:200 | #1", await Board(a, "all-time"));
    }

    /// <summary>
    /// Ten rows either side, cut off at the ends of a board of 20. Rank 13 would reach from 3 to 23
    /// and stops at 20; rank 2 would begin at -8 and starts at 1.
    /// </summary>
    [SkippableTheory]
    [InlineData(13, 3, 20)]
    [InlineData(2, 1, 12)]
    [InlineData(11, 1, 20)]
    [InlineData(20, 10, 20)]
    public async Task Around_me_gives_the_ten_rows_above_and_below_in_the_boards_order(int myRank, int first, int last)
    {
        var clock = new ManualClock(Start);
        await using var s = await StartAsync(clock);
        var players = new List<Account>();
        // Integer division gives two neighbours the same score: players 0 and 1 get 1000, 2 and 3
        // get 990, down to 910. With the clock moving on between reports, the order of creation is
        // the order of the ranks.
        for (var i = 0; i < 20; i++)
        {
            var player = await s.Api.CreateAccountAsync($"Climber {i:D2}");
            players.Add(player);
            clock.Advance(TimeSpan.FromSeconds(1));
            // Pairs of equal scores: ties go by time.
            await s.Api.SendAsync(HttpMethod.Post, "leaderboards/highscore/scores", player.Token, new { score = 1000 - i / 2 * 10, durationMs = 600_000 });
        }
        // Ranks count from 1 and the list from 0.
        var me = players[myRank - 1];
        var board = (await s.Api.SendAsync(HttpMethod.Get, "leaderboards/highscore?around=10", me.Token)).Json;

        var around = board.GetProperty("around").EnumerateArray().Select(e => (e.GetProperty("rank").GetInt64(), e.GetProperty("playerId").GetString()!)).ToList();
        Assert.Equal(Enumerable.Range(first, last - first + 1).Select(r => ((long)r, players[r - 1].PlayerId)), around);
        Assert.Equal(myRank, board.GetProperty("me").GetProperty("rank").GetInt64());
        // The neighbouring rows come only on request; without the parameter the list is there but
        // empty.
        Assert.Equal(0, (await s.Api.SendAsync(HttpMethod.Get, "leaderboards/highscore", me.Token)).Json.GetProperty("around").GetArrayLength());
    }

    [SkippableFact]
    public async Task Ranks_agree_with_counting_the_board_whatever_bits_the_scores_differ_in()
    {
        var clock = new ManualClock(Start);
        await using var s = await StartAsync(clock);
        // Scores on both sides of every count level's bucket edges, ties, and bests that move across buckets.
        long[] firsts = [0, 1, 255, 256, 257, 511, 65_535, 65_536, 65_536, 16_777_216, 1L << 40, (1L << 48) + 3, 256, 0, 70_000];
        // Same positions as the first list, one player each, so both must stay equally long. Some
        // scores rise (0 to 300), some fall (256 to 200) and some repeat (70,000 twice), and only
        // the rising ones may change a best.
        long[] seconds = [300, 1, 65_537, 200, 1L << 40, 511, 70_000, 65_536, 65_537, 5, 1L << 41, 1, 257, 257, 70_000];
        var players = new List<Account>();
        for (var i = 0; i < firsts.Length; i++) players.Add(await s.Api.CreateAccountAsync($"Ranked {i:D2}"));
        // A model of the board kept beside the server: the best score by player index, with the
        // time it was reached. The expected ranks are counted from this and not from anything the
        // server says.
        var best = new Dictionary<int, (long Score, long At)>();

        foreach (var round in new[] { firsts, seconds })
        {
            for (var i = 0; i < round.Length; i++)
            {
                // Players 0, 3, 6 and so on report at the same time as the report before them, so
                // the time alone does not separate all entries.
                clock.Advance(TimeSpan.FromSeconds(i % 3 == 0 ? 0 : 1));
                var reply = await s.Api.SendAsync(HttpMethod.Post, "leaderboards/highscore/scores", players[i].Token, new { score = round[i], durationMs = LongRun });
                Assert.Equal(HttpStatusCode.OK, reply.Status);
                var at = clock.GetUtcNow().ToUnixTimeMilliseconds();
                // Only a strictly higher score replaces the kept one. Repeating a best leaves its
                // earlier time in place, which decides ties.
                if (!best.TryGetValue(i, out var kept) || round[i] > kept.Score) best[i] = (round[i], at);
                // Counted by hand: higher scores, then equal ones reached earlier, then equal at the same time with a lower id.
                var expected = 1 + best.Count(o => o.Key != i && (o.Value.Score > best[i].Score || (o.Value.Score == best[i].Score
                    && (o.Value.At < best[i].At || (o.Value.At == best[i].At && string.CompareOrdinal(players[o.Key].PlayerId, players[i].PlayerId) < 0)))));
                // Checked after every report and not just at the end, so a wrong count shows at
                // the move that caused it.
                Assert.Equal((best[i].Score, (long)expected), (reply.Json.GetProperty("best").GetInt64(), reply.Json.GetProperty("rank").GetInt64()));
            }
        }
        // Compares two ways to the same rank: the place in the listed rows and the rank given for
        // the caller. A player missing from the list would give index -1, so 0, and fail.
        foreach (var (player, index) in players.Select((p, i) => (p, i)))
        {
            var board = (await s.Api.SendAsync(HttpMethod.Get, "leaderboards/highscore", player.Token)).Json;
            var order = board.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("playerId").GetString()).ToList();
            Assert.Equal(order.IndexOf(player.PlayerId) + 1, board.GetProperty("me").GetProperty("rank").GetInt64());
        }
    }

    [SkippableFact]
    public async Task Achievements_unlock_and_increment_and_keep_their_first_unlock_time()
    {
        var clock = new ManualClock(Start);
        await using var s = await StartAsync(clock);
        var me = await s.Api.CreateAccountAsync();
        string Path(string tail) => $"players/{me.PlayerId}/achievements{tail}";
        async Task<JsonElement> Post(string tail, object? body = null)
        {
            var reply = body == null ? await s.Api.SendAsync(HttpMethod.Post, Path(tail), me.Token)
                : await s.Api.SendAsync(HttpMethod.Post, Path(tail), me.Token, body);
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            return reply.Json;
        }
        // Puts a whole achievement on one line: id, whether it is incremental, steps reached out
        // of total, whether it is unlocked, and when, with a dash for not yet.
        static string State(JsonElement a) =>
            $"{a.GetProperty("id")} {a.GetProperty("incremental")} {a.GetProperty("currentSteps")}/{a.GetProperty("totalSteps")} " +
            $"{a.GetProperty("unlocked")} {(a.GetProperty("unlockedAt").ValueKind == JsonValueKind.Null ? "-" : a.GetProperty("unlockedAt").GetString())}";

        var initial = (await s.Api.SendAsync(HttpMethod.Get, Path(""), me.Token)).Json;
        // All configured achievements are listed before the player has touched any, in the order
        // of the settings. One without a step total counts as a single step.
        Assert.Equal(["first-start False 0/1 False -", "climber True 0/5 False -"], initial.EnumerateArray().Select(State));
        Assert.Equal("First start", initial[0].GetProperty("name").GetString());

        Assert.Equal("climber True 3/5 False -", State(await Post("/climber/increment", new { steps = 3 })));
        clock.Advance(TimeSpan.FromSeconds(1));
        // 3 + 10,000 steps stop at the total of 5 and unlock it. 10,000 is the most that one
        // request may add; the bad-input cases refuse 10,001.
        Assert.Equal("climber True 5/5 True 2026-12-24T12:00:01.000Z", State(await Post("/climber/increment", new { steps = 10_000 })));
        clock.Advance(TimeSpan.FromSeconds(1));
        // Adding steps to an unlocked achievement is accepted but changes neither the count nor
        // the time.
        Assert.Equal("climber True 5/5 True 2026-12-24T12:00:01.000Z", State(await Post("/climber/increment", new { steps = 1 })));

        Assert.Equal("first-start False 1/1 True 2026-12-24T12:00:02.000Z", State(await Post("/first-start/unlock")));
        clock.Advance(TimeSpan.FromSeconds(1));
        // Unlocking twice is no error, so a client can safely send it again, and the second later
        // leaves no trace in the time.
        Assert.Equal("first-start False 1/1 True 2026-12-24T12:00:02.000Z", State(await Post("/first-start/unlock")));

        // Read back once more, to show that the states in the replies above are also what was
        // stored.
        var after = (await s.Api.SendAsync(HttpMethod.Get, Path(""), me.Token)).Json;
        Assert.Equal(["first-start False 1/1 True 2026-12-24T12:00:02.000Z", "climber True 5/5 True 2026-12-24T12:00:01.000Z"],
            after.EnumerateArray().Select(State));
    }

    [SkippableFact]
    public async Task Servers_starting_together_share_one_database_and_the_schema_is_set_up_once()
    {
        var database = await fixture.NewDatabaseAsync();
        await using var cleanup = database;
        // ToList runs the query at once, so the three starts are under way together and compete to
        // set up the same empty database.
        var starting = Enumerable.Range(0, 3).Select(_ => TestServer.StartAsync(configure: database.Configure)).ToList();
        var servers = await Task.WhenAll(starting);
        // Declared outside the try because the restarted server below reads this player's save
        // again.
        Account account;
        try
        {
            // One server creates the account, the second writes with its token and the third
            // reads, so nothing may depend on what a single server holds in memory.
            account = await new Api(servers[0].Client).CreateAccountAsync();
            await new Api(servers[1].Client).CommitAsync(account, "slot", "from-second");
            Assert.Equal("from-second", await new Api(servers[2].Client).ReadAsync(account, "slot"));
        }
        finally
        {
            foreach (var server in servers) await server.DisposeAsync();
        }

        // All servers are stopped by now. This start meets a finished schema and must leave the
        // data as it is.
        await using (var restarted = await TestServer.StartAsync(configure: database.Configure))
            Assert.Equal("from-second", await new Api(restarted.Client).ReadAsync(account, "slot"));
        // Converting to long lets the comparison hold whatever integer type the database's driver
        // returns.
        var versions = await database.QueryAsync("SELECT version FROM schema_version");
        // Each version once: the racing servers set the schema up together exactly once.
        Assert.Equal([1L, 2L, 3L, 4L, 5L, 6L], versions.Select(v => Convert.ToInt64(v[0])).Order());

        // Stands for a database written by a newer server. Starting on it must fail with the
        // version in the message, before anything can be written in a form this server doesn't
        // know. It comes last, as no server starts on this database afterwards.
        await database.QueryAsync("INSERT INTO schema_version (version) VALUES (99)");
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(configure: database.Configure));
        Assert.Contains("schema version 99", refused.Message);
    }
}
