using CinderMarrow.Contracts;
using System.Data.Common;
using System.Globalization;
using System.Text;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// Leaderboards. Each board keeps one row per player and span period (the all-time one, the current UTC day and
/// week) in <c>board_scores</c>, ordered by an index on (board, period, -score, time, player): the top, the rows
/// around a player and the ties before a player are index ranges. A rank is 1 + the scores above + the earlier
/// ties; the scores above come from <c>board_counts</c>, a tree of counts over the score's bits that does not
/// grow with the board: level L holds, per bucket <c>score &gt;&gt; 8L</c>, how many rows fall into it, so
/// the rows above a score are at most 255 sibling buckets on each of the 8 levels. The first bucket of each
/// parent is never a sibling above anything and is not stored, which keeps small scores off the shared rows.
/// </summary>
public abstract partial class SqlGameStore
{
    private const int CountLevels = 8;
    private const int CountBits = 8;
    private const long CountFanOut = 1 << CountBits;

    /// <summary>" FOR UPDATE" where the database locks selected rows, empty where a writer holds the whole file.</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>
    /// In a score transaction on <paramref name="connection"/>: scores commit without waiting for the disk,
    /// so they never hold the write lock for a sync; saved games keep a full sync at every commit.
    /// </summary>
    protected abstract Task RelaxScoreCommitAsync(DbConnection connection, DbTransaction? tx, CancellationToken ct);

    /// <summary>A connection for a score report's writes: where writers take turns, after every other writer.</summary>
    protected virtual ValueTask<Session> OpenScoreWriterAsync(CancellationToken ct) => OpenAsync(true, ct);

    private string[] LeaderboardMigration()
    {
        var statements = new List<string>
        {
            "CREATE TABLE board_scores (board_id TEXT NOT NULL, span TEXT NOT NULL, player_id TEXT NOT NULL REFERENCES players (player_id), neg_score BIGINT NOT NULL, achieved_at BIGINT NOT NULL, PRIMARY KEY (board_id, span, player_id))",
            "CREATE INDEX board_scores_order ON board_scores (board_id, span, neg_score, achieved_at, player_id)",
            "CREATE TABLE board_counts (board_id TEXT NOT NULL, span TEXT NOT NULL, level INTEGER NOT NULL, bucket BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board_id, span, level, bucket))",
            // Each best so far counts in the all-time board and in the day and week it was reached.
            "INSERT INTO board_scores (board_id, span, player_id, neg_score, achieved_at) SELECT board_id, 'all', player_id, -score, achieved_at FROM scores",
            "INSERT INTO board_scores (board_id, span, player_id, neg_score, achieved_at) SELECT board_id, 'day:' || (achieved_at / 86400000), player_id, -score, achieved_at FROM scores",
            "INSERT INTO board_scores (board_id, span, player_id, neg_score, achieved_at) SELECT board_id, 'week:' || ((achieved_at / 86400000 + 3) / 7), player_id, -score, achieved_at FROM scores",
            "DROP TABLE scores",
        };
        statements.AddRange(CountStatements());
        return [.. statements];
    }

    /// <summary>Fills <c>board_counts</c> from <c>board_scores</c>, one set-based statement per level.</summary>
    private static IEnumerable<string> CountStatements() => Enumerable.Range(0, CountLevels).Select(level =>
        $"""
        INSERT INTO board_counts (board_id, span, level, bucket, n)
        SELECT board_id, span, {level}, b, COUNT(*) FROM (SELECT board_id, span, (-neg_score) >> {level * CountBits} AS b FROM board_scores) x
        WHERE (b & {CountFanOut - 1}) <> 0 GROUP BY board_id, span, b
        """);

    /// <summary>Counts every board again from its rows (after rows were written around the store).</summary>
    public async Task RecountBoardsAsync(CancellationToken ct)
    {
        await using var session = await OpenAsync(true, ct).ConfigureAwait(false);
        var connection = session.Connection;
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        await ExecuteAsync(connection, tx, "DELETE FROM board_counts", ct).ConfigureAwait(false);
        foreach (var statement in CountStatements())
        {
            await using var command = Command(connection, tx, statement);
            command.CommandTimeout = 0;
            await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<SpanStanding>> ReportScoreAsync(string boardId, string playerId, long score, long nowMs, CancellationToken ct)
    {
        var keys = LeaderboardSpans.All.Select(span => BoardSpans.KeyOf(span, nowMs)).ToArray();
        var best = new Dictionary<string, (long Score, long At)>(StringComparer.Ordinal);
        await using (var session = await OpenScoreWriterAsync(ct).ConfigureAwait(false))
        {
            var connection = session.Connection;
            await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
            await RelaxScoreCommitAsync(connection, tx, ct).ConfigureAwait(false);

            var old = await OwnRowsAsync(connection, tx, boardId, playerId, keys, ct).ConfigureAwait(false);
            var missing = keys.Where(k => !old.ContainsKey(k)).ToArray();
            if (missing.Length > 0)
            {
                var sql = new StringBuilder("INSERT INTO board_scores (board_id, span, player_id, neg_score, achieved_at) VALUES ");
                var parameters = new List<(string, object?)> { ("b", boardId), ("p", playerId), ("ns", -score), ("now", nowMs) };
                for (var i = 0; i < missing.Length; i++)
                {
                    sql.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"(@b, @k{i}, @p, @ns, @now)");
                    parameters.Add(($"k{i}", missing[i]));
                }
                sql.Append(" ON CONFLICT (board_id, span, player_id) DO NOTHING RETURNING span");
                var inserted = await QueryAsync(connection, tx, sql.ToString(), r => r.GetString(0), ct, [.. parameters]).ConfigureAwait(false);
                // A row another report of this player inserted meanwhile is now there to compare with.
                if (inserted.Count < missing.Length)
                    foreach (var (key, row) in await OwnRowsAsync(connection, tx, boardId, playerId, missing.Except(inserted).ToArray(), ct).ConfigureAwait(false))
                        old[key] = row;
            }

            var deltas = new SortedDictionary<(string Span, int Level, long Bucket), long>();
            var improved = new List<string>();
            foreach (var key in keys)
            {
                if (old.TryGetValue(key, out var before))
                {
                    if (score <= before.Score)
                    {
                        best[key] = before;
                        continue;
                    }
                    improved.Add(key);
                    AddCounts(deltas, key, before.Score, -1);
                }
                AddCounts(deltas, key, score, +1);
                best[key] = (score, nowMs);
            }
            if (improved.Count > 0)
            {
                var list = string.Join(", ", improved.Select((_, i) => $"@k{i}"));
                await ExecuteAsync(connection, tx,
                    $"UPDATE board_scores SET neg_score = @ns, achieved_at = @now WHERE board_id = @b AND player_id = @p AND span IN ({list})", ct,
                    [("b", boardId), ("p", playerId), ("ns", -score), ("now", nowMs), .. improved.Select((k, i) => ($"k{i}", (object?)k))])
                    .ConfigureAwait(false);
            }
            await ApplyCountsAsync(connection, tx, boardId, deltas, ct).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }

        // Ranks are read after the commit, so the write lock is held for the writes alone.
        await using var reader = await OpenAsync(false, ct).ConfigureAwait(false);
        var standings = new List<SpanStanding>(keys.Length);
        for (var i = 0; i < keys.Length; i++)
        {
            var (bestScore, at) = best[keys[i]];
            var rank = await RankAsync(reader.Connection, boardId, keys[i], bestScore, at, playerId, ct).ConfigureAwait(false);
            standings.Add(new SpanStanding(LeaderboardSpans.All[i], bestScore, rank));
        }
        return standings;
    }

    /// <summary>
    /// The player's stored rows of these periods, locked where the database locks rows. One exact key at a time:
    /// with a list of periods SQLite's planner walks the order index instead of the key.
    /// </summary>
    private async Task<Dictionary<string, (long Score, long At)>> OwnRowsAsync(DbConnection connection, DbTransaction tx,
        string boardId, string playerId, string[] keys, CancellationToken ct)
    {
        var rows = new Dictionary<string, (long Score, long At)>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            var row = await QueryAsync(connection, tx,
                $"SELECT neg_score, achieved_at FROM board_scores WHERE board_id = @b AND span = @s AND player_id = @p{ForUpdate}",
                r => (Score: -r.GetInt64(0), At: r.GetInt64(1)), ct, ("b", boardId), ("s", key), ("p", playerId)).ConfigureAwait(false);
            if (row.Count > 0) rows[key] = row[0];
        }
        return rows;
    }

    private static void AddCounts(SortedDictionary<(string, int, long), long> deltas, string span, long score, long by)
    {
        for (var level = 0; level < CountLevels; level++)
        {
            var bucket = score >> (level * CountBits);
            if ((bucket & (CountFanOut - 1)) == 0) continue;
            var key = (span, level, bucket);
            var sum = deltas.GetValueOrDefault(key) + by;
            if (sum == 0) deltas.Remove(key);
            else deltas[key] = sum;
        }
    }

    /// <summary>One upsert for every changed count, in key order, so concurrent reports lock shared rows in one order.</summary>
    private static async Task ApplyCountsAsync(DbConnection connection, DbTransaction tx, string boardId,
        SortedDictionary<(string Span, int Level, long Bucket), long> deltas, CancellationToken ct)
    {
        if (deltas.Count == 0) return;
        var sql = new StringBuilder("INSERT INTO board_counts (board_id, span, level, bucket, n) VALUES ");
        var parameters = new List<(string, object?)> { ("b", boardId) };
        var i = 0;
        foreach (var ((span, level, bucket), n) in deltas)
        {
            sql.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"(@b, @s{i}, @l{i}, @k{i}, @n{i})");
            parameters.AddRange([($"s{i}", span), ($"l{i}", level), ($"k{i}", bucket), ($"n{i}", n)]);
            i++;
        }
        sql.Append(" ON CONFLICT (board_id, span, level, bucket) DO UPDATE SET n = board_counts.n + excluded.n");
        await ExecuteAsync(connection, tx, sql.ToString(), ct, [.. parameters]).ConfigureAwait(false);
    }

    /// <summary>The SQL of a rank: one short index range per count level, and the earlier ties.</summary>
    private static readonly string RankSql = string.Join("\n + ",
        Enumerable.Range(0, CountLevels).Select(level =>
            $"(SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM board_counts WHERE board_id = @b AND span = @s AND level = {level} AND bucket > @lo{level} AND bucket <= @hi{level})")
        .Prepend("SELECT 1")
        .Append("(SELECT COUNT(*) FROM board_scores WHERE board_id = @b AND span = @s AND neg_score = @ns AND (achieved_at, player_id) < (@at, @p))"));

    /// <summary>The rank of a stored row: 1 + rows with a higher score + rows with that score and an earlier time (or id).</summary>
    private static async Task<long> RankAsync(DbConnection connection, string boardId, string span, long score, long at, string playerId, CancellationToken ct)
    {
        var parameters = new List<(string, object?)> { ("b", boardId), ("s", span), ("ns", -score), ("at", at), ("p", playerId) };
        for (var level = 0; level < CountLevels; level++)
        {
            var bucket = score >> (level * CountBits);
            parameters.Add(($"lo{level}", bucket));
            parameters.Add(($"hi{level}", bucket | (CountFanOut - 1)));
        }
        return Convert.ToInt64(await ScalarAsync(connection, null, RankSql, ct, [.. parameters]).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    public async Task<BoardPage> ReadBoardAsync(string boardId, LeaderboardSpan span, string playerId, int top, int around, long nowMs, CancellationToken ct)
    {
        var key = BoardSpans.KeyOf(span, nowMs);
        await using var session = await OpenAsync(false, ct).ConfigureAwait(false);
        var connection = session.Connection;
        var rows = await QueryAsync(connection, null,
            """
            SELECT s.player_id, p.name, s.neg_score FROM board_scores s JOIN players p ON p.player_id = s.player_id
            WHERE s.board_id = @b AND s.span = @s ORDER BY s.neg_score, s.achieved_at, s.player_id LIMIT @top
            """, ReadRow, ct, ("b", boardId), ("s", key), ("top", top)).ConfigureAwait(false);
        var entries = rows.Select((row, i) => new ScoreEntry(i + 1, row.Id, row.Name, row.Score)).ToList();

        var own = await FirstAsync(connection, null,
            """
            SELECT p.name, s.neg_score, s.achieved_at FROM board_scores s JOIN players p ON p.player_id = s.player_id
            WHERE s.board_id = @b AND s.span = @s AND s.player_id = @p
            """, r => new OwnRow(r.GetString(0), -r.GetInt64(1), r.GetInt64(2)), ct, ("b", boardId), ("s", key), ("p", playerId)).ConfigureAwait(false);
        if (own == null) return new BoardPage(entries, null, []);
        var me = entries.Find(e => e.PlayerId == playerId)
            ?? new ScoreEntry(await RankAsync(connection, boardId, key, own.Score, own.At, playerId, ct).ConfigureAwait(false), playerId, own.Name, own.Score);
        if (around <= 0) return new BoardPage(entries, me, []);

        (string, object?)[] Bounds() => [("b", boardId), ("s", key), ("ns", -own.Score), ("at", own.At), ("p", playerId), ("n", around)];
        var above = await QueryAsync(connection, null,
            """
            SELECT s.player_id, p.name, s.neg_score FROM board_scores s JOIN players p ON p.player_id = s.player_id
            WHERE s.board_id = @b AND s.span = @s AND (s.neg_score, s.achieved_at, s.player_id) < (@ns, @at, @p)
            ORDER BY s.neg_score DESC, s.achieved_at DESC, s.player_id DESC LIMIT @n
            """, ReadRow, ct, Bounds()).ConfigureAwait(false);
        var below = await QueryAsync(connection, null,
            """
            SELECT s.player_id, p.name, s.neg_score FROM board_scores s JOIN players p ON p.player_id = s.player_id
            WHERE s.board_id = @b AND s.span = @s AND (s.neg_score, s.achieved_at, s.player_id) > (@ns, @at, @p)
            ORDER BY s.neg_score, s.achieved_at, s.player_id LIMIT @n
            """, ReadRow, ct, Bounds()).ConfigureAwait(false);
        var page = new List<ScoreEntry>(above.Count + 1 + below.Count);
        for (var i = above.Count - 1; i >= 0; i--) page.Add(new ScoreEntry(me.Rank - i - 1, above[i].Id, above[i].Name, above[i].Score));
        page.Add(me);
        page.AddRange(below.Select((row, i) => new ScoreEntry(me.Rank + i + 1, row.Id, row.Name, row.Score)));
        return new BoardPage(entries, me, page);
    }

    private sealed record OwnRow(string Name, long Score, long At);

    private static (string Id, string Name, long Score) ReadRow(DbDataReader r) => (r.GetString(0), r.GetString(1), -r.GetInt64(2));

    /// <summary>Takes the player off every board and span, counts included: a player merged into another one.</summary>
    private async Task RemoveFromBoardsAsync(DbConnection connection, DbTransaction tx, string playerId, CancellationToken ct)
    {
        var rows = await QueryAsync(connection, tx, $"SELECT board_id, span, neg_score FROM board_scores WHERE player_id = @p{ForUpdate}",
            r => (Board: r.GetString(0), Span: r.GetString(1), Score: -r.GetInt64(2)), ct, ("p", playerId)).ConfigureAwait(false);
        foreach (var board in rows.GroupBy(r => r.Board, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var deltas = new SortedDictionary<(string Span, int Level, long Bucket), long>();
            foreach (var row in board) AddCounts(deltas, row.Span, row.Score, -1);
            await ApplyCountsAsync(connection, tx, board.Key, deltas, ct).ConfigureAwait(false);
        }
        await ExecuteAsync(connection, tx, "DELETE FROM board_scores WHERE player_id = @p", ct, ("p", playerId)).ConfigureAwait(false);
    }
}
