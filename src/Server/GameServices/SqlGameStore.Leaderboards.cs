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
    protected const int CountLevels = 8;
    protected const int CountBits = 8;
    protected const long CountFanOut = 1 << CountBits;

    /// <summary>" FOR UPDATE" where the database locks selected rows, empty where a writer holds the whole file.</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>
    /// A connection for the writes of score reports and of the pruner, whose commits do not wait for the disk, so
    /// they never hold a lock for a sync (saved games keep a full sync at every commit); where writers take turns,
    /// after every other writer.
    /// </summary>
    protected abstract ValueTask<Session> OpenScoreWriterAsync(CancellationToken ct);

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

    /// <summary>
    /// Makes <c>board_counts</c> readable in key order alone: a rank sums up to 255 neighbouring counts a level, and
    /// reading each of them from the table beside its key took most of a rank's time.
    /// </summary>
    protected abstract string[] CountsInKeyOrderMigration();

    /// <summary>Fills <c>board_counts</c> from <c>board_scores</c>, one set-based statement per level.</summary>
    private static IEnumerable<string> CountStatements() => Enumerable.Range(0, CountLevels).Select(level =>
        $"""
        INSERT INTO board_counts (board_id, span, level, bucket, n)
        SELECT board_id, span, {level}, b, COUNT(*) FROM (SELECT board_id, span, (-neg_score) >> {level * CountBits} AS b FROM board_scores) x
        WHERE (b & {CountFanOut - 1}) <> 0 GROUP BY board_id, span, b
        """);

    /// <summary>
    /// A connection for writes to the boards other than score reports (a recount, a merged player leaving them),
    /// committed durably. Where the boards are a database of their own, it writes that one only.
    /// </summary>
    protected virtual ValueTask<Session> OpenBoardsWriterAsync(CancellationToken ct) => OpenAsync(true, ct);

    /// <summary>
    /// In the merge's transaction <paramref name="tx"/>: takes the merged player off the boards, or, where the boards
    /// are a database of their own, notes that it is to leave them (<see cref="FinishLeavingBoardsAsync"/>).
    /// </summary>
    protected virtual Task LeaveBoardsAsync(DbConnection connection, DbTransaction tx, string playerId, CancellationToken ct) =>
        RemoveFromBoardsAsync(connection, tx, playerId, ct);

    /// <summary>Takes the players noted by <see cref="LeaveBoardsAsync"/> off the boards, once their merge is committed.</summary>
    protected virtual Task FinishLeavingBoardsAsync(CancellationToken ct) => Task.CompletedTask;

    /// <summary>Counts every board again from its rows (after rows were written around the store).</summary>
    public async Task RecountBoardsAsync(CancellationToken ct)
    {
        await using var session = await OpenBoardsWriterAsync(ct).ConfigureAwait(false);
        var connection = session.Connection;
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        await ExecuteAsync(connection, tx, "DELETE FROM board_counts", ct).ConfigureAwait(false);
        await ExecuteLongAsync(connection, tx, CountStatements(), ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The most score reports one batch of a score writer holds.</summary>
    private const int MaxScoreBatch = 32;

    /// <summary>A stored row's key: board, span period, player.</summary>
    private readonly record struct RowKey(string Board, string Span, string Player);

    /// <summary>A score to keep in each of <see cref="Keys"/>, the spans' current periods.</summary>
    private sealed record ScoreWrite(string BoardId, string PlayerId, long Score, long NowMs, string[] Keys);

    /// <summary>A player's stored bests of one board by span period: score, time, rank, and the player's name.</summary>
    private sealed class Standings() : Dictionary<string, (long Score, long At, long Rank, string Name)>(StringComparer.Ordinal);

    private GroupCommitQueue<ScoreWrite, Standings?>? _scoreWriter;
    private object? _scoreWriterLock;

    /// <summary>
    /// Score reports that write (all of them where a batch is one round trip) go through the store's score writers,
    /// which commit them in batches and, where the batch is one round trip, give back each report's standings from
    /// it (null: read them after the commit).
    /// </summary>
    private GroupCommitQueue<ScoreWrite, Standings?> ScoreWriter =>
        LazyInitializer.EnsureInitialized(ref _scoreWriter, ref _scoreWriterLock, () => new(WriteScoresAsync, MaxScoreBatch, ScoreWriters));

    /// <summary>How many batches of score reports are written at once: 1 where writers take turns anyway.</summary>
    protected virtual int ScoreWriters => 1;

    /// <summary>Waits for the score writer's queued reports, then closes the connections.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Volatile.Read(ref _scoreWriter) is { } writer) await writer.DisposeAsync().ConfigureAwait(false);
        await DisposeConnectionsAsync().ConfigureAwait(false);
    }

    protected abstract ValueTask DisposeConnectionsAsync();

    public async Task<IReadOnlyList<SpanStanding>> ReportScoreAsync(string boardId, string playerId, long score, long nowMs, CancellationToken ct)
    {
        var keys = LeaderboardSpans.All.Select(span => BoardSpans.KeyOf(span, nowMs)).ToArray();
        var report = new ScoreWrite(boardId, playerId, score, nowMs, keys);
        Standings? standings;
        if (WriteBatchSql != null)
        {
            // A batch is one round trip that gives back the ranks: every report goes to the score writer, where a
            // score that betters nothing is compared and left, and the report makes no round trip of its own.
            standings = await ScoreWriter.WriteAsync(report, ct).ConfigureAwait(false);
        }
        else
        {
            // Bests only rise, so a score that betters none of them has nothing to write: then its ranks are read.
            // One that does goes to the score writer, and its ranks are read after the commit, not before.
            Dictionary<string, long> bests;
            await using (var reader = await OpenAsync(false, ct).ConfigureAwait(false))
                bests = await BestsAsync(reader.Connection, boardId, playerId, keys, ct).ConfigureAwait(false);
            var write = keys.Any(key => !bests.TryGetValue(key, out var stored) || score > stored);
            standings = write ? await ScoreWriter.WriteAsync(report, ct).ConfigureAwait(false) : null;
        }
        if (standings == null)
        {
            await using var reader = await OpenAsync(false, ct).ConfigureAwait(false);
            standings = await StandingsAsync(reader.Connection, boardId, playerId, keys, ct).ConfigureAwait(false);
        }
        return [.. LeaderboardSpans.All.Select((span, i) => standings.TryGetValue(keys[i], out var own)
            ? new SpanStanding(span, own.Score, own.Rank)
            : throw new InvalidOperationException("A reported score is missing from its board."))];
    }

    /// <summary>
    /// The rank of the stored row <c>s</c>: 1 + one short index range of counts per level (the sibling buckets
    /// above the score's) + the earlier ties.
    /// </summary>
    private static readonly string RankSql = "1"
        + string.Concat(Enumerable.Range(0, CountLevels).Select(level =>
            $"\n + (SELECT CAST(COALESCE(SUM(c.n), 0) AS BIGINT) FROM board_counts c WHERE c.board_id = s.board_id AND c.span = s.span AND c.level = {level}"
            + $" AND c.bucket > ((-s.neg_score) >> {level * CountBits}) AND c.bucket <= (((-s.neg_score) >> {level * CountBits}) | {CountFanOut - 1}))"))
        + "\n + (SELECT COUNT(*) FROM board_scores t WHERE t.board_id = s.board_id AND t.span = s.span AND t.neg_score = s.neg_score"
        + " AND (t.achieved_at, t.player_id) < (s.achieved_at, s.player_id))";

    /// <summary>
    /// The SQL of a player's rows in <paramref name="count"/> periods of one board with <paramref name="columns"/> of
    /// each, in one statement (parameters @b, @p and @s<i>i</i>). One exact key per arm: with a list of periods
    /// SQLite's planner walks the order index instead of the key.
    /// </summary>
    private static string OwnRowsSql(int count, string columns, string join) => string.Join("\nUNION ALL\n", Enumerable.Range(0, count).Select(i =>
        $"SELECT {columns}\nFROM board_scores s{join} WHERE s.board_id = @b AND s.span = @s{i} AND s.player_id = @p"));

    /// <summary>Columns span, neg_score, achieved_at, rank, name.</summary>
    private static string StandingsSql(int count) =>
        OwnRowsSql(count, $"s.span, s.neg_score, s.achieved_at, {RankSql}, p.name", " JOIN players p ON p.player_id = s.player_id");

    /// <summary>Columns span, neg_score.</summary>
    private static string BestsSql(int count) => OwnRowsSql(count, "s.span, s.neg_score", "");

    private static readonly string[] StandingsSqls = [.. Enumerable.Range(0, LeaderboardSpans.All.Count + 1).Select(StandingsSql)];
    private static readonly string[] BestsSqls = [.. Enumerable.Range(0, LeaderboardSpans.All.Count + 1).Select(BestsSql)];

    private static List<(string, object?)> OwnRowsParameters(string boardId, string playerId, IReadOnlyList<string> keys)
    {
        var parameters = new List<(string, object?)>(keys.Count + 2) { ("b", boardId), ("p", playerId) };
        for (var i = 0; i < keys.Count; i++) parameters.Add(($"s{i}", keys[i]));
        return parameters;
    }

    /// <summary>The player's stored best in each of these periods that has one.</summary>
    private static async Task<Dictionary<string, long>> BestsAsync(DbConnection connection, string boardId, string playerId,
        IReadOnlyList<string> keys, CancellationToken ct)
    {
        var rows = await QueryAsync(connection, null, keys.Count < BestsSqls.Length ? BestsSqls[keys.Count] : BestsSql(keys.Count),
            r => (Span: r.GetString(0), Score: -r.GetInt64(1)), ct, [.. OwnRowsParameters(boardId, playerId, keys)]).ConfigureAwait(false);
        return rows.ToDictionary(r => r.Span, r => r.Score, StringComparer.Ordinal);
    }

    /// <summary>The player's stored best, its time, its rank and the player's name in each of these periods that has one.</summary>
    private static async Task<Standings> StandingsAsync(DbConnection connection, string boardId, string playerId, IReadOnlyList<string> keys,
        CancellationToken ct)
    {
        var rows = await QueryAsync(connection, null, keys.Count < StandingsSqls.Length ? StandingsSqls[keys.Count] : StandingsSql(keys.Count),
            r => (Span: r.GetString(0), Score: -r.GetInt64(1), At: r.GetInt64(2), Rank: Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture),
                Name: r.GetString(4)),
            ct, [.. OwnRowsParameters(boardId, playerId, keys)]).ConfigureAwait(false);
        var standings = new Standings();
        foreach (var row in rows) standings[row.Span] = (row.Score, row.At, row.Rank, row.Name);
        return standings;
    }

    /// <summary>
    /// One transaction for a batch of reports: the highest score of the batch for each row is compared with the
    /// stored one, new and bettered rows are written, and the counts change in one statement. A conflict with
    /// another server's writer on the same rows is tried again.
    /// </summary>
    private async Task<IReadOnlyList<Standings?>> WriteScoresAsync(IReadOnlyList<ScoreWrite> batch)
    {
        // Of equal scores the first reached stays, as it would in order.
        var wanted = new SortedDictionary<RowKey, (long Score, long At)>(RowOrder.Instance);
        foreach (var write in batch)
            foreach (var key in write.Keys)
            {
                var row = new RowKey(write.BoardId, key, write.PlayerId);
                if (!wanted.TryGetValue(row, out var other) || write.Score > other.Score) wanted[row] = (write.Score, write.NowMs);
            }
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                if (WriteBatchSql == null)
                {
                    await WriteRowsAsync(wanted).ConfigureAwait(false);
                    return [.. batch.Select(_ => (Standings?)null)];
                }
                if (await WriteRowsAtOnceAsync(wanted).ConfigureAwait(false) is { } standings)
                    return [.. batch.Select(write => (Standings?)standings.GetValueOrDefault((write.BoardId, write.PlayerId)))];
                if (attempt == 3) throw new InvalidOperationException("Board rows kept changing under a score report.");
            }
            catch (DbException e) when (attempt < 3 && IsWriteConflict(e))
            {
            }
        }
    }

    /// <summary>
    /// Where each statement is a round trip to the database: one statement that writes a batch in its own
    /// transaction (the JSON rows @rows: board, span, player, -score, time). It locks the stored rows in key order,
    /// inserts the missing ones, writes the bettered ones, changes their counts and returns the keys (board_id,
    /// span, player_id) it found or inserted. Null where the batch is written statement by statement.
    /// </summary>
    protected virtual string? WriteBatchSql => null;

    private string? _writeBatchWithStandingsSql;

    /// <summary>
    /// <see cref="WriteBatchSql"/>, then the standings of every row of the batch (columns board_id, player_id, span,
    /// neg_score, achieved_at, rank, name), in one round trip and one transaction.
    /// </summary>
    private string WriteBatchWithStandingsSql => _writeBatchWithStandingsSql ??= WriteBatchSql + ";\n"
        + $"SELECT s.board_id, s.player_id, s.span, s.neg_score, s.achieved_at, {RankSql}, p.name\n"
        + $"FROM ({JsonRowsSql("rows", "TEXT", "TEXT", "TEXT")}) k JOIN board_scores s ON s.board_id = k.c0 AND s.span = k.c1 AND s.player_id = k.c2"
        + " JOIN players p ON p.player_id = s.player_id";

    /// <summary>
    /// The batch and its standings by board and player in one round trip. A row that another server inserted after
    /// the write began is neither found nor inserted: then null, and the batch is written again (what was written
    /// stays, and is not bettered twice).
    /// </summary>
    private async Task<Dictionary<(string Board, string Player), Standings>?> WriteRowsAtOnceAsync(SortedDictionary<RowKey, (long Score, long At)> wanted)
    {
        var ct = CancellationToken.None;
        await using var session = await OpenScoreWriterAsync(ct).ConfigureAwait(false);
        await using var lease = LeaseCommand(session.Connection, null, WriteBatchWithStandingsSql, [("rows", ScoreRowsJson(wanted))]);
        await using var reader = await lease.Command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var written = new HashSet<RowKey>();
        while (await reader.ReadAsync(ct).ConfigureAwait(false)) written.Add(new RowKey(reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        await reader.NextResultAsync(ct).ConfigureAwait(false);
        var standings = new Dictionary<(string, string), Standings>();
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            var key = (reader.GetString(0), reader.GetString(1));
            if (!standings.TryGetValue(key, out var own)) standings[key] = own = new Standings();
            own[reader.GetString(2)] = (-reader.GetInt64(3), reader.GetInt64(4), Convert.ToInt64(reader.GetValue(5), CultureInfo.InvariantCulture),
                reader.GetString(6));
        }
        return wanted.Keys.All(written.Contains) ? standings : null;
    }

    /// <summary>Whether <paramref name="e"/> is a transaction given up for a lock conflict, which a retry can clear.</summary>
    protected virtual bool IsWriteConflict(DbException e) => false;

    private async Task WriteRowsAsync(SortedDictionary<RowKey, (long Score, long At)> wanted)
    {
        var ct = CancellationToken.None;
        await using var session = await OpenScoreWriterAsync(ct).ConfigureAwait(false);
        var connection = session.Connection;
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);

        // The writer holds the whole database: the rows read here stay as they are until the commit, and a key not
        // found is new (it counts at its score alone).
        var old = (await QueryAsync(connection, tx, StoredRowsSql,
                r => (Row: new RowKey(r.GetString(0), r.GetString(1), r.GetString(2)), Score: -r.GetInt64(3)), ct,
                ("rows", KeysJson(wanted.Keys))).ConfigureAwait(false))
            .ToDictionary(f => f.Row, f => f.Score);

        var written = new SortedDictionary<RowKey, (long Score, long At)>(RowOrder.Instance);
        var deltas = new SortedDictionary<CountKey, long>();
        foreach (var (row, want) in wanted)
        {
            if (old.TryGetValue(row, out var before))
            {
                if (want.Score <= before) continue;
                AddCounts(deltas, row.Board, row.Span, before, -1);
            }
            AddCounts(deltas, row.Board, row.Span, want.Score, +1);
            written[row] = want;
        }
        if (written.Count > 0) await ExecuteAsync(connection, tx, WriteRowsSql, ct, ("rows", ScoreRowsJson(written))).ConfigureAwait(false);
        await ApplyCountsAsync(connection, tx, deltas, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// A table from one parameter holding a JSON array of rows (arrays of values): a SELECT with the columns c0, c1,
    /// ... of the given SQL types (TEXT or BIGINT). A batch of any size is one parameter of one SQL text, which stays
    /// prepared, where a list of values would be a new statement with five parameters a row.
    /// </summary>
    protected abstract string JsonRowsSql(string parameter, params string[] types);

    /// <summary>
    /// For a batch written statement by statement, by a writer that holds the whole database: the rows of
    /// board_scores whose keys the JSON rows @rows (board, span, player) name; columns board_id, span, player_id, neg_score.
    /// </summary>
    protected virtual string StoredRowsSql => throw new NotSupportedException("This store writes a batch of scores in one statement.");

    private string? _writeRowsSql;
    private string? _applyCountsSql;

    // An upsert's SELECT needs a WHERE for SQLite to tell its ON CONFLICT from a join's ON.
    private string ScoreRowsSelect => $"SELECT c0, c1, c2, c3, c4 FROM ({JsonRowsSql("rows", "TEXT", "TEXT", "TEXT", "BIGINT", "BIGINT")}) k WHERE true";

    /// <summary>Writes the JSON rows @rows (board, span, player, -score, time), new or over the stored ones.</summary>
    private string WriteRowsSql => _writeRowsSql ??=
        $"INSERT INTO board_scores (board_id, span, player_id, neg_score, achieved_at) {ScoreRowsSelect} ON CONFLICT (board_id, span, player_id) DO UPDATE SET neg_score = excluded.neg_score, achieved_at = excluded.achieved_at";

    /// <summary>Adds the JSON rows @rows (board, span, level, bucket, change) to the counts.</summary>
    private string ApplyCountsSql => _applyCountsSql ??=
        $"INSERT INTO board_counts (board_id, span, level, bucket, n) SELECT c0, c1, c2, c3, c4 FROM ({JsonRowsSql("rows", "TEXT", "TEXT", "BIGINT", "BIGINT", "BIGINT")}) k WHERE true ON CONFLICT (board_id, span, level, bucket) DO UPDATE SET n = board_counts.n + excluded.n";

    private static string ScoreRowsJson(SortedDictionary<RowKey, (long Score, long At)> rows) => Json(writer =>
    {
        foreach (var (row, (score, at)) in rows)
        {
            writer.WriteStartArray();
            writer.WriteStringValue(row.Board);
            writer.WriteStringValue(row.Span);
            writer.WriteStringValue(row.Player);
            writer.WriteNumberValue(-score);
            writer.WriteNumberValue(at);
            writer.WriteEndArray();
        }
    });

    private static string KeysJson(IEnumerable<RowKey> rows) => Json(writer =>
    {
        foreach (var row in rows)
        {
            writer.WriteStartArray();
            writer.WriteStringValue(row.Board);
            writer.WriteStringValue(row.Span);
            writer.WriteStringValue(row.Player);
            writer.WriteEndArray();
        }
    });

    /// <summary>A JSON array of what <paramref name="rows"/> writes into it.</summary>
    private static string Json(Action<System.Text.Json.Utf8JsonWriter> rows)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            rows(writer);
            writer.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Keys in one order for every server, so that writers lock shared rows in that order.</summary>
    private sealed class RowOrder : IComparer<RowKey>
    {
        public static readonly RowOrder Instance = new();

        public int Compare(RowKey x, RowKey y)
        {
            var c = string.CompareOrdinal(x.Board, y.Board);
            if (c == 0) c = string.CompareOrdinal(x.Span, y.Span);
            return c != 0 ? c : string.CompareOrdinal(x.Player, y.Player);
        }
    }

    /// <summary>A row of <c>board_counts</c>, ordered like its key.</summary>
    private readonly record struct CountKey(string Board, string Span, int Level, long Bucket) : IComparable<CountKey>
    {
        public int CompareTo(CountKey other)
        {
            var c = string.CompareOrdinal(Board, other.Board);
            if (c == 0) c = string.CompareOrdinal(Span, other.Span);
            if (c == 0) c = Level.CompareTo(other.Level);
            return c != 0 ? c : Bucket.CompareTo(other.Bucket);
        }
    }

    private static void AddCounts(SortedDictionary<CountKey, long> deltas, string board, string span, long score, long by)
    {
        for (var level = 0; level < CountLevels; level++)
        {
            var bucket = score >> (level * CountBits);
            if ((bucket & (CountFanOut - 1)) == 0) continue;
            var key = new CountKey(board, span, level, bucket);
            var sum = deltas.GetValueOrDefault(key) + by;
            if (sum == 0) deltas.Remove(key);
            else deltas[key] = sum;
        }
    }

    /// <summary>One statement for every changed count, in key order, so concurrent writers lock shared rows in one order.</summary>
    private async Task ApplyCountsAsync(DbConnection connection, DbTransaction tx, SortedDictionary<CountKey, long> deltas, CancellationToken ct)
    {
        if (deltas.Count == 0) return;
        var json = Json(writer =>
        {
            foreach (var (key, n) in deltas)
            {
                writer.WriteStartArray();
                writer.WriteStringValue(key.Board);
                writer.WriteStringValue(key.Span);
                writer.WriteNumberValue(key.Level);
                writer.WriteNumberValue(key.Bucket);
                writer.WriteNumberValue(n);
                writer.WriteEndArray();
            }
        });
        await ExecuteAsync(connection, tx, ApplyCountsSql, ct, ("rows", json)).ConfigureAwait(false);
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

        if (!(await StandingsAsync(connection, boardId, playerId, [key], ct).ConfigureAwait(false)).TryGetValue(key, out var own))
            return new BoardPage(entries, null, []);
        var me = entries.Find(e => e.PlayerId == playerId) ?? new ScoreEntry(own.Rank, playerId, own.Name, own.Score);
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

    /// <summary>
    /// One batch of the first past period that still has rows: its counts first, then its scores, so that a prune
    /// cut short leaves the period to be found again. No report or read touches a past period, so its counts need
    /// not match its rows meanwhile.
    /// </summary>
    public async Task<int> PrunePastPeriodAsync(long nowMs, int maxRows, CancellationToken ct)
    {
        if (await FirstPastPeriodAsync(nowMs, ct).ConfigureAwait(false) is not { } period) return 0;
        await using var session = await OpenScoreWriterAsync(ct).ConfigureAwait(false);
        var connection = session.Connection;
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        var removed = await DeleteSomeAsync(connection, tx, "board_counts", "level, bucket", period, maxRows, ct).ConfigureAwait(false);
        if (removed < maxRows) removed += await DeleteSomeAsync(connection, tx, "board_scores", "player_id", period, maxRows - removed, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return removed;
    }

    /// <summary>Steps through the stored periods of each table, one index seek each, to the first past one.</summary>
    private async Task<Tuple<string, string>?> FirstPastPeriodAsync(long nowMs, CancellationToken ct)
    {
        await using var session = await OpenAsync(false, ct).ConfigureAwait(false);
        foreach (var table in new[] { "board_counts", "board_scores" })
        {
            var after = new Tuple<string, string>("", "");
            while (await FirstAsync(session.Connection, null,
                       $"SELECT board_id, span FROM {table} WHERE (board_id, span) > (@b, @s) ORDER BY board_id, span LIMIT 1",
                       r => new Tuple<string, string>(r.GetString(0), r.GetString(1)), ct, ("b", after.Item1), ("s", after.Item2))
                       .ConfigureAwait(false) is { } next)
            {
                if (BoardSpans.IsPast(next.Item2, nowMs)) return next;
                after = next;
            }
        }
        return null;
    }

    private static async Task<int> DeleteSomeAsync(DbConnection connection, DbTransaction tx, string table, string restOfKey,
        Tuple<string, string> period, int maxRows, CancellationToken ct)
    {
        await using var command = Command(connection, tx,
            $"DELETE FROM {table} WHERE (board_id, span, {restOfKey}) IN (SELECT board_id, span, {restOfKey} FROM {table} WHERE board_id = @b AND span = @s LIMIT @n)",
            ("b", period.Item1), ("s", period.Item2), ("n", maxRows));
        return await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    private static (string Id, string Name, long Score) ReadRow(DbDataReader r) => (r.GetString(0), r.GetString(1), -r.GetInt64(2));

    /// <summary>Takes the player off every board and span, counts included: a player merged into another one.</summary>
    protected async Task RemoveFromBoardsAsync(DbConnection connection, DbTransaction tx, string playerId, CancellationToken ct)
    {
        var rows = await QueryAsync(connection, tx, $"SELECT board_id, span, neg_score FROM board_scores WHERE player_id = @p{ForUpdate}",
            r => (Board: r.GetString(0), Span: r.GetString(1), Score: -r.GetInt64(2)), ct, ("p", playerId)).ConfigureAwait(false);
        var deltas = new SortedDictionary<CountKey, long>();
        foreach (var row in rows) AddCounts(deltas, row.Board, row.Span, row.Score, -1);
        await ApplyCountsAsync(connection, tx, deltas, ct).ConfigureAwait(false);
        await ExecuteAsync(connection, tx, "DELETE FROM board_scores WHERE player_id = @p", ct, ("p", playerId)).ConfigureAwait(false);
    }
}
