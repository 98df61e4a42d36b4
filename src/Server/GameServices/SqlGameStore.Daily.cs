/*
 * Keeps the daily climbs in SQL, with a session opened for each call. Scores are stored negated,
 * so plain ascending order puts the best first, and are negated back on reading. A report upserts
 * the run, then reads the player's standing and the day's player count in the same transaction;
 * the reads run without one. OwnDailyAsync finds a player's row and rank for reports, pages and
 * ghosts alike.
 */
using System.Data.Common;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// Daily climbs: one row per day and player with the best score of that day and the ghost of that run, ordered by
/// an index on (day, -score, time, player). A rank is 1 + the rows before it in that order on the same day.
/// </summary>
public abstract partial class SqlGameStore
{
    /// <summary>
    /// The primary key is also the conflict target of the upsert in ReportDailyAsync, and the
    /// players table must exist before this runs because of the reference.
    /// </summary>
    private string[] DailyMigration() =>
    [
        $"CREATE TABLE daily_climbs (day INTEGER NOT NULL, player_id TEXT NOT NULL REFERENCES players (player_id), neg_score BIGINT NOT NULL, achieved_at BIGINT NOT NULL, ghost {BytesType} NOT NULL, PRIMARY KEY (day, player_id))",
        "CREATE INDEX daily_climbs_order ON daily_climbs (day, neg_score, achieved_at, player_id)",
    ];

    /// <summary>
    /// Callers read these columns by position, 0 to 3, so their order must not change.
    /// </summary>
    private const string DailyRow =
        "SELECT d.neg_score, d.achieved_at, d.player_id, p.name FROM daily_climbs d JOIN players p ON p.player_id = d.player_id";

    /// <summary>
    /// Counts the rows ahead, with the same tie-breaks as the index and the page's ORDER BY. With
    /// 50 at time 10, 40 at time 5 and 40 at time 7, the last has two rows before it and so ranks
    /// 3.
    /// </summary>
    private const string RankBefore =
        "SELECT COUNT(*) FROM daily_climbs WHERE day = @d AND (neg_score < @ns OR (neg_score = @ns AND (achieved_at < @at OR (achieved_at = @at AND player_id < @p))))";

    public async Task<DailyStanding> ReportDailyAsync(int day, string playerId, long score, byte[] ghost, long nowMs, CancellationToken ct)
    {
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        // The comparison is on negated scores: with 120 stored, a report of 150 replaces it as
        // -150 < -120, while 120 or 100 changes nothing. An equal score thus keeps its earlier
        // time and ghost.
        await ExecuteAsync(connection, tx,
            """
            INSERT INTO daily_climbs (day, player_id, neg_score, achieved_at, ghost) VALUES (@d, @p, @ns, @now, @g)
            ON CONFLICT (day, player_id) DO UPDATE SET neg_score = excluded.neg_score, achieved_at = excluded.achieved_at, ghost = excluded.ghost
            WHERE excluded.neg_score < daily_climbs.neg_score
            """, ct, ("d", day), ("p", playerId), ("ns", -score), ("now", nowMs), ("g", ghost)).ConfigureAwait(false);
        // Read back rather than taken from the arguments, because the stored best may be higher
        // than this score. The upsert leaves a row either way, so null here is an error.
        var own = await OwnDailyAsync(connection, tx, day, playerId, ct).ConfigureAwait(false)
            ?? throw new InvalidOperationException("The daily climb just stored is missing.");
        var players = await PlayersAsync(connection, tx, day, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return new DailyStanding(own.Score, own.Rank, players);
    }

    public async Task<DailyPage> ReadDailyAsync(int day, string playerId, int top, CancellationToken ct)
    {
        await using var session = await OpenAsync(false, ct).ConfigureAwait(false);
        var connection = session.Connection;
        var rows = await QueryAsync(connection, null,
            DailyRow + " WHERE d.day = @d ORDER BY d.neg_score, d.achieved_at, d.player_id LIMIT @n",
            r => (Score: -r.GetInt64(0), PlayerId: r.GetString(2), Name: r.GetString(3)), ct, ("d", day), ("n", top)).ConfigureAwait(false);
        var list = new List<ScoreEntry>(rows.Count);
        // Position gives the rank: player ids are unique within a day, so the order has no ties
        // and agrees with RankBefore.
        for (var i = 0; i < rows.Count; i++) list.Add(new ScoreEntry(i + 1, rows[i].PlayerId, rows[i].Name, rows[i].Score));
        // The extra queries run only when the player is outside the top rows; the result stays
        // null when they have no run that day.
        var me = list.Find(e => e.PlayerId == playerId) ?? await OwnDailyAsync(connection, null, day, playerId, ct).ConfigureAwait(false);
        var players = await PlayersAsync(connection, null, day, ct).ConfigureAwait(false);
        return new DailyPage(list, me, players);
    }

    public async Task<DailyGhost?> ReadDailyGhostAsync(int day, string playerId, CancellationToken ct)
    {
        await using var session = await OpenAsync(false, ct).ConfigureAwait(false);
        var connection = session.Connection;
        var entry = await OwnDailyAsync(connection, null, day, playerId, ct).ConfigureAwait(false);
        if (entry == null) return null;
        // The cast gives null when the row is no longer there, and the caller then gets null as
        // for a day without a run.
        var ghost = await ScalarAsync(connection, null, "SELECT ghost FROM daily_climbs WHERE day = @d AND player_id = @p", ct,
            ("d", day), ("p", playerId)).ConfigureAwait(false) as byte[];
        return ghost == null ? null : new DailyGhost(entry, ghost);
    }

    public async Task<int> PurgeDailyAsync(int firstKeptDay, CancellationToken ct)
    {
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        // The first kept day itself stays. Ghosts need no delete of their own, being a column of
        // the same row.
        await using var command = Command(session.Connection, null, "DELETE FROM daily_climbs WHERE day < @d", ("d", firstKeptDay));
        return await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The player's row of the day with its rank, or null.</summary>
    private static async Task<ScoreEntry?> OwnDailyAsync(DbConnection connection, DbTransaction? tx, int day, string playerId, CancellationToken ct)
    {
        // Tuple is a reference type, so a missing row can show as null; a value tuple would give
        // zeros instead.
        var row = await FirstAsync(connection, tx, DailyRow + " WHERE d.day = @d AND d.player_id = @p",
            r => new Tuple<long, long, string, string>(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3)), ct,
            ("d", day), ("p", playerId)).ConfigureAwait(false);
        if (row == null) return null;
        var before = Convert.ToInt64(await ScalarAsync(connection, tx, RankBefore, ct,
            ("d", day), ("ns", row.Item1), ("at", row.Item2), ("p", playerId)).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        return new ScoreEntry(before + 1, row.Item3, row.Item4, -row.Item1);
    }

    /// <summary>
    /// Counts players, not runs, as the primary key allows one row per player and day.
    /// </summary>
    private static async Task<long> PlayersAsync(DbConnection connection, DbTransaction? tx, int day, CancellationToken ct) =>
        Convert.ToInt64(await ScalarAsync(connection, tx, "SELECT COUNT(*) FROM daily_climbs WHERE day = @d", ct, ("d", day)).ConfigureAwait(false),
            System.Globalization.CultureInfo.InvariantCulture);
}
