using System.Data.Common;
using Npgsql;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// The store in a PostgreSQL database, for one or many servers. Writes are single statements or short
/// transactions whose guarded updates hold under concurrent servers; PostgreSQL syncs each commit by default.
/// </summary>
public sealed class PostgresGameStore : SqlGameStore
{
    /// <summary>Advisory lock key that serialises schema set-up between servers (any fixed number works).</summary>
    private const long SchemaLockKey = 0x43_4D_5F_53_43_48_45_4D;

    private readonly NpgsqlDataSource _dataSource;

    /// <summary>
    /// Connections for score reports and the pruner: their commits are asynchronous (a crash of the database may
    /// lose the last scores, never a part of one), so a commit releases its rows at once and no score waits for the
    /// disk; saved games keep their synchronous commits on the other connections.
    /// </summary>
    private readonly NpgsqlDataSource _scoreDataSource;

    public PostgresGameStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The store's statements come back again and again: each connection prepares the ones it uses most, unless
        // the connection string sets its own number.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        // A pooled connection is reset at its next use with a string of commands of its own (RESET ALL, DISCARD
        // TEMP, CLOSE ALL, ...), which cost the database more than most of the store's statements. The store leaves
        // no session state behind (no SET, temporary table, cursor, LISTEN or session lock; a transaction ends with
        // its command or its disposal), so there is nothing to reset.
        builder.NoResetOnClose = true;
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        builder.Options = (builder.Options is { Length: > 0 } options ? options + " " : "") + "-c synchronous_commit=off";
        _scoreDataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    protected override string Least => "LEAST";
    protected override string BytesType => "BYTEA";
    protected override string ForUpdate => " FOR UPDATE";

    protected override async ValueTask<Session> OpenAsync(bool write, CancellationToken ct) =>
        new(await _dataSource.OpenConnectionAsync(ct).ConfigureAwait(false));

    protected override async ValueTask<Session> OpenScoreWriterAsync(CancellationToken ct) =>
        new(await _scoreDataSource.OpenConnectionAsync(ct).ConfigureAwait(false));

    // The key's index carries the count too, so a rank's ranges are read from the index alone (where the visibility
    // map allows, which vacuum keeps up).
    protected override string[] CountsInKeyOrderMigration() =>
    [
        "ALTER TABLE board_counts DROP CONSTRAINT board_counts_pkey, ADD CONSTRAINT board_counts_pkey PRIMARY KEY (board_id, span, level, bucket) INCLUDE (n)",
    ];

    protected override Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) =>
        ExecuteAsync(connection, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", SchemaLockKey));

    protected override string JsonRowsSql(string parameter, params string[] types) =>
        "SELECT " + string.Join(", ", types.Select((type, i) => $"CAST(r ->> {i} AS {type}) AS c{i}")) + $" FROM jsonb_array_elements(CAST(@{parameter} AS jsonb)) r";

    // Data-modifying WITH clauses share the statement's snapshot and see none of each other's rows: the insert
    // takes only keys that the locked read did not find, the update only rows that it locked (at their newest
    // version), and the counts change by what those two return.
    protected override string WriteBatchSql { get; } = $"""
        WITH w AS (SELECT r ->> 0 AS b, r ->> 1 AS sp, r ->> 2 AS p, CAST(r ->> 3 AS BIGINT) AS ns, CAST(r ->> 4 AS BIGINT) AS at
                   FROM jsonb_array_elements(CAST(@rows AS jsonb)) r),
        old AS (SELECT s.board_id, s.span, s.player_id, s.neg_score FROM board_scores s JOIN w ON s.board_id = w.b AND s.span = w.sp AND s.player_id = w.p
                ORDER BY s.board_id, s.span, s.player_id FOR UPDATE OF s),
        ins AS (INSERT INTO board_scores (board_id, span, player_id, neg_score, achieved_at)
                SELECT w.b, w.sp, w.p, w.ns, w.at FROM w
                WHERE NOT EXISTS (SELECT 1 FROM old o WHERE o.board_id = w.b AND o.span = w.sp AND o.player_id = w.p)
                ON CONFLICT (board_id, span, player_id) DO NOTHING RETURNING board_id, span, player_id, neg_score),
        upd AS (UPDATE board_scores s SET neg_score = w.ns, achieved_at = w.at
                FROM w JOIN old o ON o.board_id = w.b AND o.span = w.sp AND o.player_id = w.p
                WHERE s.board_id = w.b AND s.span = w.sp AND s.player_id = w.p AND w.ns < o.neg_score
                RETURNING s.board_id, s.span, o.neg_score AS old_ns, w.ns AS new_ns),
        changes AS (SELECT board_id, span, -neg_score AS score, 1 AS d FROM ins
                    UNION ALL SELECT board_id, span, -new_ns, 1 FROM upd
                    UNION ALL SELECT board_id, span, -old_ns, -1 FROM upd),
        counted AS (INSERT INTO board_counts (board_id, span, level, bucket, n)
                    SELECT board_id, span, l, score >> ({CountBits} * l), SUM(d) FROM changes CROSS JOIN generate_series(0, {CountLevels - 1}) l
                    WHERE ((score >> ({CountBits} * l)) & {CountFanOut - 1}) <> 0
                    GROUP BY board_id, span, l, score >> ({CountBits} * l) HAVING SUM(d) <> 0
                    ORDER BY board_id, span, l, score >> ({CountBits} * l)
                    ON CONFLICT (board_id, span, level, bucket) DO UPDATE SET n = board_counts.n + excluded.n)
        SELECT board_id, span, player_id FROM ins UNION ALL SELECT board_id, span, player_id FROM old
        """;

    // Rows are locked one by one, so batches of different players' reports commit side by side.
    protected override int ScoreWriters => 4;

    protected override bool IsWriteConflict(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure };

    protected override async ValueTask DisposeConnectionsAsync()
    {
        await _scoreDataSource.DisposeAsync().ConfigureAwait(false);
        await _dataSource.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Host and database of a connection string, for log lines: never its password.</summary>
    public static string Describe(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        return $"{builder.Host}/{builder.Database}";
    }
}
