/*
 * Checks the repairs SqliteGameStore makes to its leaderboards when it starts. InitializeAsync
 * fills a store with three scored players and closes it; a test then alters the files with raw SQL
 * through ExecuteAsync, starts a second store and reads the ranks back through RanksAsync. xUnit
 * creates a new instance for each test, so every test has a directory of its own, which
 * DisposeAsync removes.
 */
using CinderMarrow.Contracts;
using CinderMarrow.Server.GameServices;
using Microsoft.Data.Sqlite;

namespace CinderMarrow.Server.Tests;

/// <summary>
/// SQLite keeps the leaderboards in a file of their own: boards that an older server left in the main file move
/// there at the next start, and a merge cut short between its commit and the boards' is finished then.
/// </summary>
public sealed class SqliteBoardsFileTests : IAsyncLifetime
{
    /// <summary>
    /// Writes and reads all pass this one time, so the results do not hang on the day the test
    /// runs.
    /// </summary>
    private const long Now = 1_766_491_200_000;

    private readonly string _directory = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "cm-boards-" + Guid.NewGuid().ToString("N"))).FullName;

    private string MainFile => Path.Combine(_directory, SqliteGameStore.DefaultFileName);

    public async Task InitializeAsync()
    {
        // Disposed when the method ends, so a test edits files that no store holds open.
        await using var store = await StartAsync();
        foreach (var (player, score) in new[] { ("p1", 10L), ("p2", 20L), ("p3", 30L) })
        {
            await store.CreatePlayerAsync(new Player(player, "Player " + player), Secrets.Hash(player), "desk", Now, CancellationToken.None);
            await store.ReportScoreAsync("highscore", player, score, Now, CancellationToken.None);
        }
    }

    public Task DisposeAsync()
    {
        // A file still in use must not fail a test whose asserts have passed, so the directory may
        // stay behind.
        try { Directory.Delete(_directory, recursive: true); }
        catch (IOException) { }
        return Task.CompletedTask;
    }

    private async Task<SqliteGameStore> StartAsync()
    {
        var store = new SqliteGameStore(MainFile);
        await store.InitialiseAsync(CancellationToken.None);
        return store;
    }

    private async Task ExecuteAsync(string sql)
    {
        // Without pooling, disposing the connection really closes the file; a pooled handle could
        // linger while the test deletes files or starts a store.
        await using var connection = new SqliteConnection($"Data Source={MainFile};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Bound on every call but used only by SQL that names it. As a parameter of ATTACH, the
        // path needs no quoting.
        command.Parameters.AddWithValue("@boards", SqliteGameStore.BoardsPathOf(MainFile));
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Keeps the order of the board as read, so comparing lists checks both the sequence and the
    /// rank numbers.
    /// </summary>
    private static async Task<List<(string Player, long Rank)>> RanksAsync(SqliteGameStore store, LeaderboardSpan span) =>
        [.. (await store.ReadBoardAsync("highscore", span, "p1", 10, 0, Now, CancellationToken.None)).Top.Select(e => (e.PlayerId, e.Rank))];

    [Fact]
    public async Task Boards_an_older_server_kept_in_the_main_file_move_to_their_own_with_every_rank()
    {
        // The older layout: the same tables in the main file, no leaderboards' file.
        await ExecuteAsync(
            """
            ATTACH DATABASE @boards AS boards;
            CREATE TABLE main.board_scores (board_id TEXT NOT NULL, span TEXT NOT NULL, player_id TEXT NOT NULL REFERENCES players (player_id), neg_score BIGINT NOT NULL, achieved_at BIGINT NOT NULL, PRIMARY KEY (board_id, span, player_id));
            CREATE INDEX main.board_scores_order ON board_scores (board_id, span, neg_score, achieved_at, player_id);
            CREATE TABLE main.board_counts (board_id TEXT NOT NULL, span TEXT NOT NULL, level INTEGER NOT NULL, bucket BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board_id, span, level, bucket)) WITHOUT ROWID;
            INSERT INTO main.board_scores SELECT * FROM boards.board_scores;
            INSERT INTO main.board_counts SELECT * FROM boards.board_counts;
            DETACH DATABASE boards;
            """);
        // With the boards' file gone, the ranks read below can only come from the copies in the
        // main file. File.Delete ignores an absent file, so the side files need not exist.
        foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Delete(SqliteGameStore.BoardsPathOf(MainFile) + suffix);

        await using var store = await StartAsync();

        foreach (var span in LeaderboardSpans.All)
            Assert.Equal([("p3", 1L), ("p2", 2L), ("p1", 3L)], await RanksAsync(store, span));
        // A plain connection attaches no second file, so sqlite_master lists the main file's
        // objects alone. A count of zero shows that the tables and their index were moved, not
        // just copied.
        await using var main = new SqliteConnection($"Data Source={MainFile};Pooling=False");
        await main.OpenAsync();
        await using var command = main.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE name IN ('board_scores', 'board_counts', 'board_scores_order')";
        Assert.Equal(0L, await command.ExecuteScalarAsync());
    }

    [Fact]
    public async Task A_merged_player_still_on_the_boards_at_a_start_leaves_them_and_the_ranks_close_up()
    {
        // The merge's own commit noted p3 as leaving; the server stopped before the boards were written.
        await ExecuteAsync("INSERT INTO board_leavers (player_id) VALUES ('p3')");

        await using var store = await StartAsync();

        // p3 led with 30; once it is gone, p2 with 20 rises from second to first and p1 with 10
        // from third to second.
        foreach (var span in LeaderboardSpans.All)
            Assert.Equal([("p2", 1L), ("p1", 2L)], await RanksAsync(store, span));
        // 25 beats p2's 20 but not p3's 30, so p1 comes first only if p3 has also left the data
        // that new ranks are worked out from.
        var ranks = await store.ReportScoreAsync("highscore", "p1", 25, Now, CancellationToken.None);
        Assert.All(ranks, r => Assert.Equal(1, r.Rank));
    }
}
