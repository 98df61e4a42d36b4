/*
 * Plays the daily climb against a running server whose clock the test moves, once on SQLite and
 * once on PostgreSQL. StartAsync builds a fresh database and server for each test case; accounts
 * then post scores with ghosts through Report or Standing, and the tests read boards and ghosts
 * back over HTTP or look into the daily_climbs table. Ghost gives the same bytes for the same
 * score, which lets a test rebuild the ghost it expects. Requests depend on the clock's current
 * day, so their order relative to Advance matters.
 */
using System.Net;
using System.Numerics;
using CinderMarrow.Contracts;
using CinderMarrow.Server.GameServices;

namespace CinderMarrow.Server.Tests;

/// <summary>
/// Adds no tests of its own: xUnit runs the inherited ones for each concrete class, and the
/// abstract base is not run itself. The class fixture decides the kind of database.
/// </summary>
public sealed class SqliteDailyClimbTests(SqliteFixture fixture) : DailyClimbTests(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresDailyClimbTests(PostgresFixture fixture) : DailyClimbTests(fixture), IClassFixture<PostgresFixture>;

/// <summary>The daily climb's boards and ghosts over real HTTP, across UTC days.</summary>
public abstract class DailyClimbTests(IDatabaseFixture fixture)
{
    /// <summary>
    /// Half an hour before midnight UTC, so advancing one hour lands at 00:30 on 2026-12-26.
    /// </summary>
    private static readonly DateTimeOffset LateEvening = new(2026, 12, 25, 23, 30, 0, TimeSpan.Zero);

    private async Task<(Stack Stack, ManualClock Clock)> StartAsync()
    {
        var clock = new ManualClock(LateEvening);
        // Comes before the server starts, because the PostgreSQL fixture skips the test here when
        // no database is configured, and nothing is left running then.
        var database = await fixture.NewDatabaseAsync();
        var server = await TestServer.StartAsync(configure: o =>
        {
            database.Configure(o);
            o.GameServices = new GameServicesSettings { DailyRetentionDays = 30 };
            o.Clock = clock;
        });
        // The stack owns server and database from here on; the caller must dispose it.
        return (new Stack(server, database), clock);
    }

    /// <summary>A ghost of <paramref name="samples"/> places ending at the score's height.</summary>
    private static byte[] Ghost(long score, int samples = 60)
    {
        // The height climbs evenly from 0 to score - 8: for 120 and 60 samples the last place is
        // 112 * 59 / 59 = 112. At least two samples are needed, since the step divides by samples
        // - 1. The score itself goes into the bytes through ToBytes, and the server compares it
        // with the posted one.
        var writer = new GhostPath.Writer();
        for (var i = 0; i < samples; i++) writer.Add(new Vector3(MathF.Cos(i * 0.1f) * 6.75f, (score - 8) * i / (float)(samples - 1), 0));
        return writer.ToBytes((int)score);
    }

    /// <summary>
    /// Without an explicit ghost it sends one built for the same score, so the result is
    /// consistent. It checks no status, which leaves that to the caller.
    /// </summary>
    private static Task<Reply> Report(Api api, Account who, string day, long score, byte[]? ghost = null) =>
        api.SendAsync(HttpMethod.Post, $"daily/{day}/scores", who.Token, new { score, ghost = Convert.ToBase64String(ghost ?? Ghost(score)) });

    /// <summary>
    /// For accepted results only, as any status but OK fails the test. The pair is the player's
    /// rank and the number of players on that day's board after this result.
    /// </summary>
    private static async Task<(long Rank, long Players)> Standing(Api api, Account who, string day, long score)
    {
        var reply = await Report(api, who, day, score);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return (reply.Json.GetProperty("rank").GetInt64(), reply.Json.GetProperty("players").GetInt64());
    }

    [SkippableFact]
    public async Task Each_day_has_its_own_board_that_keeps_the_best_and_yesterdays_stays_readable()
    {
        var (s, clock) = await StartAsync();
        await using var _ = s;
        var api = s.Api;
        var ash = await api.CreateAccountAsync("Ash");
        var bea = await api.CreateAccountAsync("Bea");
        var cy = await api.CreateAccountAsync("Cyd");

        Assert.Equal((1, 1), await Standing(api, ash, "2026-12-25", 120));
        Assert.Equal((1, 2), await Standing(api, bea, "2026-12-25", 300));
        Assert.Equal((2, 3), await Standing(api, cy, "2026-12-25", 200));
        Assert.Equal((3, 3), await Standing(api, ash, "2026-12-25", 90)); // a lower score keeps the best and its ghost
        // The rank alone proves little, since both 90 and 120 come third behind 300 and 200. The
        // stored ghost decides: it must still be the one for 120. Assert.Single also shows that
        // the second result did not add a row.
        var stored = await s.Database.QueryAsync("SELECT ghost FROM daily_climbs WHERE player_id = '" + ash.PlayerId + "'");
        Assert.Equal(Ghost(120), (byte[])Assert.Single(stored)[0]!);

        // Past midnight: yesterday's course still takes a result begun before it; today's board starts empty.
        clock.Advance(TimeSpan.FromHours(1));
        var dee = await api.CreateAccountAsync("Dee");
        // Dee's 100 is below the bests 300, 200 and 120, hence fourth of four. Had Ash's 90
        // replaced the 120, she would be third.
        Assert.Equal((4, 4), await Standing(api, dee, "2026-12-25", 100));
        Assert.Equal((1, 1), await Standing(api, ash, "2026-12-26", 50));

        // With top=2 the entries stop at Bea and Cyd, yet players still counts four and me still
        // gives Ash's third place, so neither may be derived from the shortened list.
        var yesterday = await api.SendAsync(HttpMethod.Get, "daily/2026-12-25?top=2", ash.Token);
        Assert.Equal(HttpStatusCode.OK, yesterday.Status);
        Assert.Equal(4, yesterday.Json.GetProperty("players").GetInt64());
        Assert.Equal(["Bea", "Cyd"], yesterday.Json.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        var me = yesterday.Json.GetProperty("me");
        Assert.Equal(3, me.GetProperty("rank").GetInt64());
        Assert.Equal(120, me.GetProperty("score").GetInt64());
        var today = await api.SendAsync(HttpMethod.Get, "daily/2026-12-26", bea.Token);
        Assert.Equal(1, today.Json.GetProperty("players").GetInt64());
        // Bea has no result on the 26th. The member must be present with a JSON null, as
        // GetProperty throws when it is missing.
        Assert.Equal(JsonValueKindNull, today.Json.GetProperty("me").ValueKind);

        // The leader's ghost is there for anyone signed in, as it was sent.
        var ghost = await api.SendAsync(HttpMethod.Get, $"daily/2026-12-25/ghosts/{bea.PlayerId}", dee.Token);
        Assert.Equal(HttpStatusCode.OK, ghost.Status);
        Assert.Equal(Ghost(300), Convert.FromBase64String(ghost.Json.GetProperty("ghost").GetString()!));
        Assert.Equal("Bea", ghost.Json.GetProperty("name").GetString());

        // Past the retention, the first result of a new day purges the old boards and their ghosts.
        clock.Advance(TimeSpan.FromDays(31));
        // From 00:30 on December 26, 31 days lead to January 26, one more than the 30 kept. This
        // post has to come before the reads below, because it triggers the purge.
        Assert.Equal((1, 1), await Standing(api, cy, "2027-01-26", 70));
        Assert.Equal(HttpStatusCode.NotFound, (await api.SendAsync(HttpMethod.Get, "daily/2026-12-25", ash.Token)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await api.SendAsync(HttpMethod.Get, $"daily/2026-12-25/ghosts/{bea.PlayerId}", ash.Token)).Status);
        // Only Cyd's new row is left: the four of December 25 and Ash's of December 26 are gone.
        Assert.Equal(1, Convert.ToInt64(Assert.Single(await s.Database.QueryAsync("SELECT COUNT(*) FROM daily_climbs"))[0]));
    }

    private const System.Text.Json.JsonValueKind JsonValueKindNull = System.Text.Json.JsonValueKind.Null;

    [SkippableFact]
    public async Task Ghosts_below_the_top_ten_are_their_owners_only()
    {
        var (s, _) = await StartAsync();
        await using var __ = s;
        var players = new List<Account>();
        // Scores fall by one per player, so the player at index i has rank i + 1. One more than
        // DailyGhostRanks are created, which puts exactly the last one outside the ranks whose
        // ghosts are public.
        for (var i = 0; i < GameServicesEndpoints.DailyGhostRanks + 1; i++)
        {
            var p = await s.Api.CreateAccountAsync($"Climber {i:00}");
            players.Add(p);
            await Standing(s.Api, p, "2026-12-25", 500 - i);
        }
        var last = players[^1];
        var tenth = players[GameServicesEndpoints.DailyGhostRanks - 1];
        Assert.Equal(HttpStatusCode.OK, (await s.Api.SendAsync(HttpMethod.Get, $"daily/2026-12-25/ghosts/{tenth.PlayerId}", last.Token)).Status);
        // A ghost outside the public ranks gets the same NotFound as an unknown player, so the
        // answer does not tell the two apart. The owner still gets it.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Api.SendAsync(HttpMethod.Get, $"daily/2026-12-25/ghosts/{last.PlayerId}", tenth.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await s.Api.SendAsync(HttpMethod.Get, $"daily/2026-12-25/ghosts/{last.PlayerId}", last.Token)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await s.Api.SendAsync(HttpMethod.Get, "daily/2026-12-25/ghosts/nobody", last.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Api.SendAsync(HttpMethod.Get, $"daily/2026-12-25/ghosts/{tenth.PlayerId}")).Status);
    }

    /// <summary>
    /// A null ghost asks the test to build a fitting one, so that the day or the score is what is
    /// wrong. The ".." case never reaches the daily route: the client folds daily/../scores into
    /// scores. The last ghost is valid Base64 but one group of four characters longer than MaxBytes
    /// needs; a limit of 10 bytes would take 12 / 3 * 4 = 16 characters, and the text would have
    /// 20.
    /// </summary>
    public static TheoryData<string, long, string?, HttpStatusCode> BadResults => new()
    {
        { "2026-12-27", 100, null, HttpStatusCode.BadRequest },            // two days ahead
        { "2026-12-23", 100, null, HttpStatusCode.BadRequest },            // two days back
        { "2026-13-01", 100, null, HttpStatusCode.BadRequest },
        { "..", 100, null, HttpStatusCode.NotFound },
        { "2026-12-25", -1, null, HttpStatusCode.BadRequest },
        { "2026-12-25", 100, "not base64!", HttpStatusCode.BadRequest },
        { "2026-12-25", 100, Convert.ToBase64String("CMG1 but nothing after"u8.ToArray()), HttpStatusCode.BadRequest },
        { "2026-12-25", 100, Convert.ToBase64String(Ghost(99)), HttpStatusCode.BadRequest }, // the ghost's score is another
        { "2026-12-25", 100, new string('A', (GhostPath.MaxBytes + 2) / 3 * 4 + 4), HttpStatusCode.RequestEntityTooLarge },
    };

    [SkippableTheory]
    [MemberData(nameof(BadResults))]
    public async Task A_bad_result_is_refused_and_stores_nothing(string day, long score, string? ghost, HttpStatusCode status)
    {
        var (s, _) = await StartAsync();
        await using var __ = s;
        var who = await s.Api.CreateAccountAsync();
        // A negative score gets the ghost for 0. The request is sent directly rather than through
        // Report, since the ghost text may not be Base64 at all.
        var reply = await s.Api.SendAsync(HttpMethod.Post, $"daily/{day}/scores", who.Token,
            new { score, ghost = ghost ?? Convert.ToBase64String(Ghost(Math.Max(0, score))) });
        Assert.Equal(status, reply.Status);
        // Holds because each case has its own database; a shared one would show rows of other
        // cases.
        Assert.Empty(await s.Database.QueryAsync("SELECT * FROM daily_climbs"));
    }
}
