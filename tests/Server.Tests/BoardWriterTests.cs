/*
 * Runs leaderboard reports, concurrent writers and pruning, then compares the answers with what
 * the tables or the reported scores say they should be. The abstract class holds the tests, and
 * the two sealed classes bind them to a SQLite or a PostgreSQL fixture. Each test takes a new
 * database and counts time from the fixed Now, so day and week keys do not depend on the real
 * date. Three tests go through HTTP servers with a ManualClock; the batch pruning test calls the
 * store directly and passes the time in.
 */
using System.Globalization;
using System.Net;
using CinderMarrow.Contracts;
using CinderMarrow.Server.GameServices;

namespace CinderMarrow.Server.Tests;

/// <summary>
/// The derived classes exist because xUnit does not run tests on an abstract class; IClassFixture
/// shares one fixture among the tests of each.
/// </summary>
public sealed class SqliteBoardWriterTests(SqliteFixture fixture) : BoardWriterTests(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresBoardWriterTests(PostgresFixture fixture) : BoardWriterTests(fixture), IClassFixture<PostgresFixture>;

/// <summary>
/// The leaderboards' writes under load and over time: reports arriving together are committed in shared batches,
/// and past days and weeks are pruned in bounded batches; run once against each database.
/// </summary>
public abstract class BoardWriterTests(IDatabaseFixture fixture)
{
    private const long DayMs = 86_400_000;

    /// <summary>Wednesday 2026-12-23, noon UTC: yesterday is Tuesday, this week began on Monday the 21st.</summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    [SkippableFact]
    public async Task Reports_sent_together_share_batches_and_every_best_and_rank_agrees_with_counting_the_board()
    {
        var database = await fixture.NewDatabaseAsync();
        var clock = new ManualClock(Now);
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            database.Configure(o);
            o.Clock = clock;
            // The limits are raised so that the bursts of accounts and reports are not turned away
            // for coming too fast.
            o.GameServices = new GameServicesSettings { WritesPerWindow = 1000, AccountRequestsPerMinute = 1000 };
        });
        await using var cleanup = database;
        var api = new Api(server.Client);
        var players = new List<Account>();
        for (var i = 0; i < 40; i++) players.Add(await api.CreateAccountAsync($"Batched {i:D2}"));

        // Round one: ties in pairs. Round two, all at once again: some better, some worse, some equal, some twice.
        long First(int i) => 1000 + i / 2 * 300;
        // Players 0 and 1 start at 1000, players 2 and 3 at 1300. In round two player 0 rises to
        // 71000, player 1 drops to 999, player 2 repeats 1300 and player 3 gets 65539.
        long Second(int i) => (i % 4) switch { 0 => First(i) + 70_000, 1 => First(i) - 1, 2 => First(i), _ => 65_536 + i };
        // Sends all the reports at once. Request k belongs to player k % 40 and adds k / 40 to the
        // score, so with two copies request 45 is player 5's score plus 1. Only the first 40
        // replies are returned, one for each player.
        async Task<List<(long Best, long Rank)>> RoundAsync(Func<int, long> score, int copies) =>
        [
            .. (await Task.WhenAll(Enumerable.Range(0, players.Count * copies).Select(async k =>
            {
                var reply = await api.SendAsync(HttpMethod.Post, "leaderboards/highscore/scores", players[k % players.Count].Token,
                    new { score = score(k % players.Count) + k / players.Count, durationMs = long.MaxValue });
                Assert.Equal(HttpStatusCode.OK, reply.Status);
                return (reply.Json.GetProperty("best").GetInt64(), reply.Json.GetProperty("rank").GetInt64());
            }))).Take(players.Count),
        ];
        await RoundAsync(First, 1);
        clock.Advance(TimeSpan.FromSeconds(1));
        var replies = await RoundAsync(Second, 2);

        // Second(i) + 1 is the higher of the two copies. Player 1 therefore ends at 1000 either
        // way and player 2 at 1301. These bests all differ, so a player's place in the sorted
        // board is also the rank.
        var best = Enumerable.Range(0, players.Count).Select(i => Math.Max(First(i), Second(i) + 1)).ToArray();
        var board = (await api.SendAsync(HttpMethod.Get, "leaderboards/highscore", players[0].Token)).Json.GetProperty("entries")
            .EnumerateArray().Select(e => (Id: e.GetProperty("playerId").GetString()!, Score: e.GetProperty("score").GetInt64())).ToList();
        Assert.Equal(best.OrderDescending(), board.Select(e => e.Score));
        for (var i = 0; i < players.Count; i++)
        {
            // A reply gives the best once its own report is in: this report's or a higher one, ranked where it then stood.
            Assert.True(replies[i].Best >= Math.Max(First(i), Second(i)), $"player {i}: best {replies[i].Best}");
            Assert.Equal(best[i], board.Single(e => e.Id == players[i].PlayerId).Score);
            // The reports fall on one day, so the daily board must give the same rank as the list
            // above. With top=1 the rank is read from the player's own entry and not from the
            // listed ones.
            var own = (await api.SendAsync(HttpMethod.Get, "leaderboards/highscore?top=1&span=daily", players[i].Token)).Json.GetProperty("me");
            Assert.Equal(board.FindIndex(e => e.Id == players[i].PlayerId) + 1, own.GetProperty("rank").GetInt64());
        }
    }

    [SkippableFact]
    public async Task Two_servers_writing_the_same_new_rows_at_once_keep_the_higher_score_and_counts_that_match_the_rows()
    {
        var database = await fixture.NewDatabaseAsync();
        var clock = new ManualClock(Now);
        void Configure(GameServerOptions o)
        {
            database.Configure(o);
            o.Clock = clock;
            o.GameServices = new GameServicesSettings { WritesPerWindow = 1000, AccountRequestsPerMinute = 1000 };
        }
        // The two servers share the database and the clock but no memory, so only the database can
        // settle their races.
        await using var first = await TestServer.StartAsync(configure: Configure);
        await using var second = await TestServer.StartAsync(configure: Configure);
        await using var cleanup = database;
        var apis = new[] { new Api(first.Client), new Api(second.Client) };
        var players = new List<Account>();
        for (var i = 0; i < 64; i++) players.Add(await apis[0].CreateAccountAsync($"Raced {i:D2}"));

        // Every player's first rows are new to both servers; each server reports a different score (some in another
        // level-1 bucket), several times over.
        long Score(int player, int server) => 300 + player * 1000 + (server == 0 ? 5 : 260);
        // Sends 384 reports: request k is for player k % 64 on server k / 64 % 2, with three
        // repeats of each pair. Request 70, for example, is player 6 on the second server with
        // 6560, while the first server reports 6305.
        await Task.WhenAll(Enumerable.Range(0, players.Count * 2 * 3).Select(async k =>
        {
            var (player, server) = (k % players.Count, k / players.Count % 2);
            var reply = await apis[server].SendAsync(HttpMethod.Post, "leaderboards/highscore/scores", players[player].Token,
                new { score = Score(player, server), durationMs = long.MaxValue });
            Assert.Equal(HttpStatusCode.OK, reply.Status);
        }));

        var rows = await database.QueryAsync("SELECT span, player_id, neg_score FROM board_scores");
        // However many reports raced, a player has one row in each span.
        Assert.Equal(players.Count * LeaderboardSpans.All.Count, rows.Count);
        // The second server's score is higher by 255 for each player, so it must win whatever the
        // order of arrival. Scores are stored negated: player 0's 560 is read as -560.
        foreach (var row in rows)
            Assert.Equal(Score(players.FindIndex(p => p.PlayerId == (string)row[1]!), 1), -Convert.ToInt64(row[2], CultureInfo.InvariantCulture));
        // Each level's count of a bucket is the number of rows whose score falls in it.
        var expected = new Dictionary<string, long>();
        foreach (var row in rows)
            for (var level = 0; level < 8; level++)
            {
                // The minus applies before the shift, so the score itself is shifted by 8 bits per
                // level. A score of 560 falls in bucket 560 at level 0 and bucket 2 at level 1.
                var bucket = -Convert.ToInt64(row[2], CultureInfo.InvariantCulture) >> (8 * level);
                // Buckets whose low byte is zero are expected to have no count. For 560 that
                // leaves out level 2 and above, where the bucket is 0.
                if ((bucket & 255) == 0) continue;
                var key = $"{row[0]} {level} {bucket}";
                expected[key] = expected.GetValueOrDefault(key) + 1;
            }
        // A count of zero is treated like a missing row, so a bucket that has lost its last score
        // does not fail the comparison.
        var counts = (await database.QueryAsync("SELECT span, level, bucket, n FROM board_counts"))
            .Select(r => (Key: $"{r[0]} {r[1]} {r[2]}", N: Convert.ToInt64(r[3], CultureInfo.InvariantCulture))).Where(c => c.N != 0)
            .ToDictionary(c => c.Key, c => c.N);
        // Both sides are sorted by key because neither the dictionaries nor the query promise an
        // order.
        Assert.Equal(expected.OrderBy(e => e.Key, StringComparer.Ordinal), counts.OrderBy(c => c.Key, StringComparer.Ordinal));
    }

    [SkippableFact]
    public async Task Past_days_and_weeks_are_pruned_in_bounded_batches_and_every_board_a_screen_shows_stays()
    {
        await using var database = await fixture.NewDatabaseAsync();
        // These options start no server; they only receive the fixture's settings, which tell the
        // next statement which store to open and where.
        var options = new GameServerOptions();
        database.Configure(options);
        await using IGameStore store = options.PostgresConnectionString is { } postgres
            ? new PostgresGameStore(postgres)
            : new SqliteGameStore(Path.Combine(options.DataDirectory!, SqliteGameStore.DefaultFileName));
        await store.InitialiseAsync(CancellationToken.None);
        const int players = 1300;
        // Creates players p1 to p1300 with one statement, since the test needs only their rows and
        // not their accounts' tokens.
        await database.QueryAsync(
            $"WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {players}) INSERT INTO players (player_id, name, created_at) SELECT 'p' || i, 'Player ' || i, 0 FROM n");

        // Scores of the 16th and of the 7th (last week, and the week before), of yesterday and of today; player i scores i.
        var now = Now.ToUnixTimeMilliseconds();
        (long At, int From, int To)[] reports = [(now - 16 * DayMs, 1, players), (now - 7 * DayMs, 1, 40), (now - DayMs, 41, 60), (now, 61, 70)];
        // The reports of one day are sent together, but each day is finished before the next
        // begins, so the boards fill from the oldest day to the newest.
        foreach (var (at, from, to) in reports)
            await Task.WhenAll(Enumerable.Range(from, to - from + 1).Select(i => store.ReportScoreAsync("highscore", "p" + i, i, at, CancellationToken.None)));

        var batches = new List<int>();
        // Each call removes at most 500 rows and returns how many; zero means that nothing is left
        // to prune and ends the loop.
        for (int removed; (removed = await store.PrunePastPeriodAsync(now, 500, CancellationToken.None)) > 0;) batches.Add(removed);
        Assert.All(batches, b => Assert.InRange(b, 1, 500));
        // The day and week boards of the 7th hold 1300 scores each, too many for two batches of
        // 500.
        Assert.True(batches.Count > 2, $"{batches.Count} batches");

        string Day(long at) => BoardSpans.KeyOf(LeaderboardSpan.Daily, at);
        string Week(long at) => BoardSpans.KeyOf(LeaderboardSpan.Weekly, at);
        // The 7th loses both its day and its week. The 16th loses its day, but its scores stay in
        // last week's board; yesterday and today share the current week.
        var kept = new[] { "all", Day(now - DayMs), Day(now), Week(now - 7 * DayMs), Week(now) }.Order(StringComparer.Ordinal).ToList();
        foreach (var table in new[] { "board_scores", "board_counts" })
        {
            var spans = (await database.QueryAsync($"SELECT DISTINCT span FROM {table}")).Select(r => (string)r[0]!).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(kept, spans);
        }

        // Every kept board still counts right: the all-time one holds every player, last week's its 40, yesterday's its 20.
        Assert.Equal(players - 100 + 1, await RankAsync(store, LeaderboardSpan.AllTime, 100, now));
        // Player i scored i, so the rank is the number of higher scores plus one: player 10 among
        // 1 to 40 is 31st, and player 45 among 41 to 60 is 16th.
        Assert.Equal(40 - 10 + 1, await RankAsync(store, LeaderboardSpan.Weekly, 10, now - 7 * DayMs));
        Assert.Equal(60 - 45 + 1, await RankAsync(store, LeaderboardSpan.Daily, 45, now - DayMs));
        Assert.Equal(0, await store.PrunePastPeriodAsync(now, 500, CancellationToken.None));
    }

    /// <summary>
    /// Reads the player's own entry on the board of that span at that time. The player must have a
    /// score there, because Me is used without a null check.
    /// </summary>
    private static async Task<long> RankAsync(IGameStore store, LeaderboardSpan span, int player, long at) =>
        (await store.ReadBoardAsync("highscore", span, "p" + player, 1, 0, at, CancellationToken.None)).Me!.Rank;

    [SkippableFact]
    public async Task The_server_prunes_a_past_day_once_a_request_meets_the_new_day()
    {
        var database = await fixture.NewDatabaseAsync();
        var clock = new ManualClock(Now);
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            database.Configure(o);
            o.Clock = clock;
        });
        await using var cleanup = database;
        var api = new Api(server.Client);
        var player = await api.CreateAccountAsync("Early Bird");
        async Task ReportAsync(long score) => Assert.Equal(HttpStatusCode.OK,
            (await api.SendAsync(HttpMethod.Post, "leaderboards/highscore/scores", player.Token, new { score, durationMs = long.MaxValue })).Status);
        await ReportAsync(500);
        // The key is taken before the clock moves, as it has to name the day that should
        // disappear.
        var firstDay = BoardSpans.KeyOf(LeaderboardSpan.Daily, clock.GetUtcNow().ToUnixTimeMilliseconds());

        // One day would not be enough: the first day would then be yesterday, whose board is kept.
        clock.Advance(TimeSpan.FromDays(2));
        // This report is the request that meets the new day. It is lower than 500, so the all-time
        // best must stay as it was.
        await ReportAsync(200);
        // The reply to the report does not show that pruning is done, so the test polls the log
        // for its line. The limit uses real time because the manual clock moves only when told to.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!server.LogLines.Any(l => l.StartsWith("Leaderboards: ", StringComparison.Ordinal) && l.EndsWith(" pruned.", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "no pruning line: " + string.Join(" | ", server.LogLines));
            await Task.Delay(20);
        }
        Assert.Empty(await database.QueryAsync($"SELECT player_id FROM board_scores WHERE span = '{firstDay}'"));
        var board = (await api.SendAsync(HttpMethod.Get, "leaderboards/highscore?span=all-time", player.Token)).Json;
        Assert.Equal((500, 1), (board.GetProperty("me").GetProperty("score").GetInt64(), board.GetProperty("me").GetProperty("rank").GetInt64()));
    }
}
