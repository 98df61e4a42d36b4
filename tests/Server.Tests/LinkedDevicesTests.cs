/*
 * Runs the same device, merge and save-version tests against two databases, SQLite and PostgreSQL,
 * by deriving two sealed classes from one abstract class and handing it a different fixture. A
 * test starts a server over a new database with a manual clock, then drives it through HTTP calls
 * made with the tokens of several accounts. Time moves forward only when a test advances the
 * clock, so the expected strings can hold exact times. The steps within a test build on each
 * other: version ids, ranks and times depend on the calls before them, so inserting or moving a
 * step shifts the later expectations.
 */
using System.Net;
using System.Text.Json;
using CinderMarrow.Server.GameServices;

namespace CinderMarrow.Server.Tests;

/// <summary>
/// xUnit does not run tests on the abstract base itself, so a database is covered only through a
/// sealed class like this one. IClassFixture creates one fixture for the class and passes it to the
/// constructor.
/// </summary>
public sealed class SqliteLinkedDevicesTests(SqliteFixture fixture) : LinkedDevicesTests(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresLinkedDevicesTests(PostgresFixture fixture) : LinkedDevicesTests(fixture), IClassFixture<PostgresFixture>;

/// <summary>Devices of one player, the merge of a joining device's own account, and the versions of a saved game.</summary>
public abstract class LinkedDevicesTests(IDatabaseFixture fixture)
{
    /// <summary>
    /// Expected times count from this noon: after one minute and then ten more, a request is seen
    /// at 12:11:00.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The returned clock is the very object the server reads, so advancing it in a test changes
    /// the server's time at once. The caller must dispose the stack.
    /// </summary>
    private async Task<(Stack Stack, ManualClock Clock)> StartAsync()
    {
        var clock = new ManualClock(Start);
        var database = await fixture.NewDatabaseAsync();
        var server = await TestServer.StartAsync(configure: o =>
        {
            database.Configure(o);
            o.Clock = clock;
        });
        return (new Stack(server, database), clock);
    }

    /// <summary>
    /// No token is sent, so the call stands for a fresh install, and the result is a new player
    /// with this as its first device.
    /// </summary>
    private static async Task<Account> CreateAsync(Api api, string device)
    {
        var reply = await api.SendAsync(HttpMethod.Post, "accounts", null, new { deviceName = device });
        Assert.Equal(HttpStatusCode.Created, reply.Status);
        return Api.AccountOf(reply);
    }

    /// <summary>Joins <paramref name="owner"/>'s player as <paramref name="device"/>, sending the install's own token when it has one.</summary>
    private static async Task<Account> JoinAsync(Api api, Account owner, string device, Account? own)
    {
        // The code is requested with the owner's token, while the join below goes out with the
        // joining install's token or none. That second token is what tells the server which
        // account the device is leaving.
        var code = (await api.SendAsync(HttpMethod.Post, $"players/{owner.PlayerId}/join-codes", owner.Token)).Json.GetProperty("code").GetString();
        var reply = await api.SendAsync(HttpMethod.Post, "accounts/join", own?.Token, new { code, deviceName = device });
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return Api.AccountOf(reply);
    }

    private static async Task<List<JsonElement>> DevicesAsync(Api api, Account account)
    {
        var reply = await api.SendAsync(HttpMethod.Get, $"players/{account.PlayerId}/devices", account.Token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Json.EnumerateArray().ToList();
    }

    /// <summary>
    /// Flattens a version to one line so that a whole history compares as a list, newest first. The
    /// slice 11..19 cuts the time out of an ISO timestamp: "2026-12-24T12:06:00.000Z" gives
    /// "12:06:00".
    /// </summary>
    private static async Task<List<string>> VersionsAsync(Api api, Account account)
    {
        var reply = await api.SendAsync(HttpMethod.Get, $"players/{account.PlayerId}/saves/slot/versions", account.Token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // id, data, device, time, and * for the current one or k for a kept copy
        return reply.Json.EnumerateArray().Select(v =>
            $"{v.GetProperty("versionId")} {v.GetProperty("data").GetString()} {v.GetProperty("deviceName").GetString()} " +
            $"{v.GetProperty("writtenAt").GetString()![11..19]}" +
            (v.GetProperty("current").GetBoolean() ? " *" : "") + (v.GetProperty("kept").GetBoolean() ? " k" : "")).ToList();
    }

    /// <summary>
    /// SkippableFact lets a test be reported as skipped at run time, which a plain Fact does not.
    /// </summary>
    [SkippableFact]
    public async Task A_joining_device_moves_over_its_own_account_is_merged_and_a_removed_device_gets_401_at_once()
    {
        var (s, clock) = await StartAsync();
        // The stack came out of a tuple, so a second variable is needed to have it disposed when
        // the test ends.
        await using var cleanup = s;
        var phone = await CreateAsync(s.Api, "Phone");
        var desk = await CreateAsync(s.Api, "Desk");
        // Returns the rank from the reply, so posting an unchanged score also serves to read the
        // current rank.
        async Task<long> Report(Account by, long score)
        {
            var reply = await s.Api.SendAsync(HttpMethod.Post, "leaderboards/highscore/scores", by.Token, new { score });
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            return reply.Json.GetProperty("rank").GetInt64();
        }
        Assert.Equal(1, await Report(desk, 40));
        Assert.Equal(2, await Report(phone, 30));
        // Leaves an unused code on the desk's own player, so that the later check for unused codes
        // shows the merge clears it.
        await s.Api.SendAsync(HttpMethod.Post, $"players/{desk.PlayerId}/join-codes", desk.Token);

        clock.Advance(TimeSpan.FromMinutes(1));
        var linked = await JoinAsync(s.Api, phone, "Desk", own: desk);

        // The desk's first account: its token is gone, it is marked as merged and off the board; its saves stay.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Api.SendAsync(HttpMethod.Get, $"players/{desk.PlayerId}", desk.Token)).Status);
        var merged = Assert.Single(await s.Database.QueryAsync($"SELECT merged_into FROM players WHERE player_id = '{desk.PlayerId}'"));
        Assert.Equal(phone.PlayerId, merged[0]);
        Assert.Empty(await s.Database.QueryAsync($"SELECT * FROM board_scores WHERE player_id = '{desk.PlayerId}'"));
        // The phone was second behind the desk's 40; with that score gone, the same 30 ranks
        // first.
        Assert.Equal(1, await Report(phone, 30));
        Assert.Empty(await s.Database.QueryAsync("SELECT * FROM join_codes WHERE used_at IS NULL"));

        // Both devices are listed for the player, each marking itself.
        clock.Advance(TimeSpan.FromMinutes(10));
        var seen = await DevicesAsync(s.Api, linked);
        // The phone still shows 12:00:00 although it sent requests at 12:01, while the desk's
        // request at 12:11 moved its time on from the join. Last-seen times are therefore not
        // exact to the minute.
        Assert.Equal(["Phone 12:00:00 False", "Desk 12:11:00 True"],
            seen.Select(d => $"{d.GetProperty("name").GetString()} {d.GetProperty("lastSeenAt").GetString()![11..19]} {d.GetProperty("current")}"));
        // Compares ids in order, so both devices must get the same list in the same sequence; the
        // lookup of seen[1] below relies on the desk coming second.
        Assert.Equal(seen.Select(d => d.GetProperty("deviceId").GetString()),
            (await DevicesAsync(s.Api, phone)).Select(d => d.GetProperty("deviceId").GetString()));

        // A device cannot remove itself; another one can, and its token stops working with the next request.
        var deskId = seen[1].GetProperty("deviceId").GetString();
        var self = await s.Api.SendAsync(HttpMethod.Delete, $"players/{linked.PlayerId}/devices/{deskId}", linked.Token);
        Assert.Equal(HttpStatusCode.BadRequest, self.Status);
        var removed = await s.Api.SendAsync(HttpMethod.Delete, $"players/{phone.PlayerId}/devices/{deskId}", phone.Token);
        Assert.Equal(HttpStatusCode.NoContent, removed.Status);
        foreach (var path in new[] { $"players/{linked.PlayerId}", $"players/{linked.PlayerId}/saves/slot/versions", "leaderboards/highscore" })
            Assert.Equal(HttpStatusCode.Unauthorized, (await s.Api.SendAsync(HttpMethod.Get, path, linked.Token)).Status);
        Assert.Equal(["Phone"], (await DevicesAsync(s.Api, phone)).Select(d => d.GetProperty("name").GetString()));

        // A player that keeps another device is not merged when one of its devices leaves for another player.
        var tablet = await JoinAsync(s.Api, phone, "Tablet", own: null);
        var other = await CreateAsync(s.Api, "Other");
        await JoinAsync(s.Api, other, "Tablet", own: tablet);
        Assert.Equal(["Phone"], (await DevicesAsync(s.Api, phone)).Select(d => d.GetProperty("name").GetString()));
        Assert.Empty(await s.Database.QueryAsync($"SELECT * FROM players WHERE player_id = '{phone.PlayerId}' AND merged_into IS NOT NULL"));
    }

    [SkippableFact]
    public async Task Each_device_run_of_commits_is_one_version_the_newest_five_are_kept_and_any_can_be_restored()
    {
        var (s, clock) = await StartAsync();
        await using var cleanup = s;
        var phone = await CreateAsync(s.Api, "Phone");
        var desk = await JoinAsync(s.Api, phone, "Desk", own: null);
        // The clock moves before the commit, so the first one is written at 12:01:00 and no two
        // calls of this helper share a time.
        async Task Commit(Account by, string data)
        {
            clock.Advance(TimeSpan.FromMinutes(1));
            await s.Api.CommitAsync(by, "slot", data);
        }

        await Commit(phone, "p1");
        await Commit(phone, "p2");
        await Commit(desk, "d1");
        // Three commits give two versions: p2 overwrote p1 in version 1 and took its time, and the
        // change of device opened version 2.
        Assert.Equal(["2 d1 Desk 12:03:00 *", "1 p2 Phone 12:02:00"], await VersionsAsync(s.Api, phone));

        // A copy kept aside is no state of the saved game; the next commit starts a version of its own.
        clock.Advance(TimeSpan.FromMinutes(1));
        var kept = await s.Api.SendAsync(HttpMethod.Post, $"players/{desk.PlayerId}/saves/slot/versions", desk.Token,
            new { description = "Saved at: aside", data = "aside" });
        Assert.Equal(HttpStatusCode.Created, kept.Status);
        Assert.Equal("d1", await s.Api.ReadAsync(phone, "slot"));
        await Commit(desk, "d2");
        Assert.Equal(["4 d2 Desk 12:05:00 *", "3 aside Desk 12:04:00 k", "2 d1 Desk 12:03:00", "1 p2 Phone 12:02:00"],
            await VersionsAsync(s.Api, phone));

        // A restore is a new version: what it replaced stays, and the device's next commits go into the restored one.
        clock.Advance(TimeSpan.FromMinutes(1));
        var restored = await s.Api.SendAsync(HttpMethod.Post, $"players/{desk.PlayerId}/saves/slot/versions/1/restore", desk.Token);
        Assert.Equal(HttpStatusCode.OK, restored.Status);
        Assert.Equal("2026-12-24T12:06:00.000Z", restored.Json.GetProperty("modifiedAt").GetString());
        Assert.Equal("p2", await s.Api.ReadAsync(phone, "slot"));
        await Commit(desk, "d3");
        // The restore at 12:06 opened version 5 with p2, and d3 then replaced that data a minute
        // later, so no separate entry for the restore is left.
        Assert.Equal(["5 d3 Desk 12:07:00 *", "4 d2 Desk 12:05:00", "3 aside Desk 12:04:00 k", "2 d1 Desk 12:03:00", "1 p2 Phone 12:02:00"],
            await VersionsAsync(s.Api, phone));

        await Commit(phone, "p3");
        // Version 6 would make six entries, so the oldest, version 1, drops out. The kept copy
        // counts towards the five like the others.
        Assert.Equal(["6 p3 Phone 12:08:00 *", "5 d3 Desk 12:07:00", "4 d2 Desk 12:05:00", "3 aside Desk 12:04:00 k", "2 d1 Desk 12:03:00"],
            await VersionsAsync(s.Api, phone));
        var gone = await s.Api.SendAsync(HttpMethod.Post, $"players/{phone.PlayerId}/saves/slot/versions/1/restore", phone.Token);
        Assert.Equal(HttpStatusCode.NotFound, gone.Status);

        // A kept copy can be restored too, and the saved game's data is always the current version's.
        var back = await s.Api.SendAsync(HttpMethod.Post, $"players/{phone.PlayerId}/saves/slot/versions/3/restore", phone.Token);
        Assert.Equal(HttpStatusCode.OK, back.Status);
        Assert.Equal("aside", await s.Api.ReadAsync(desk, "slot"));
        // The clock has not moved since p3 and the device is the same, yet the restore opens
        // version 7 instead of going into 6. It carries the restoring device's name and no kept
        // mark.
        Assert.Equal("7 aside Phone 12:08:00 *", (await VersionsAsync(s.Api, desk))[0]);
        Assert.Equal(SqlGameStore.MaxSaveVersions, (await VersionsAsync(s.Api, desk)).Count);
    }
}
