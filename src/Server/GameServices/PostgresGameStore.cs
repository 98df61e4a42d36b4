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

    public PostgresGameStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The store's statements come back again and again: each connection prepares the ones it uses most, unless
        // the connection string sets its own number.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    protected override string Least => "LEAST";
    protected override string BytesType => "BYTEA";
    protected override string ForUpdate => " FOR UPDATE";

    // An asynchronous commit releases the rows at once; a crash of the database may lose the last scores, never
    // a part of one, and saved games keep their synchronous commits.
    protected override Task RelaxScoreCommitAsync(DbConnection connection, DbTransaction? tx, CancellationToken ct) =>
        ExecuteAsync(connection, tx, "SET LOCAL synchronous_commit = off", ct);

    protected override async ValueTask<Session> OpenAsync(bool write, CancellationToken ct) =>
        new(await _dataSource.OpenConnectionAsync(ct).ConfigureAwait(false));

    protected override Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) =>
        ExecuteAsync(connection, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", SchemaLockKey));

    protected override string JsonRowsSql(string parameter, params string[] types) =>
        "SELECT " + string.Join(", ", types.Select((type, i) => $"CAST(r ->> {i} AS {type}) AS c{i}")) + $" FROM jsonb_array_elements(CAST(@{parameter} AS jsonb)) r";

    // Each row locked as it is read, in key order, so writers of several servers lock shared rows in one order.
    protected override string LockedRowsSql { get; } =
        "SELECT s.board_id, s.span, s.player_id, s.neg_score FROM board_scores s"
        + " JOIN (SELECT r ->> 0 AS b, r ->> 1 AS sp, r ->> 2 AS p FROM jsonb_array_elements(CAST(@rows AS jsonb)) r) k"
        + " ON s.board_id = k.b AND s.span = k.sp AND s.player_id = k.p ORDER BY s.board_id, s.span, s.player_id FOR UPDATE OF s";

    // Rows are locked one by one, so batches of different players' reports commit side by side.
    protected override int ScoreWriters => 4;

    protected override bool IsWriteConflict(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure };

    protected override ValueTask DisposeConnectionsAsync() => _dataSource.DisposeAsync();

    /// <summary>Host and database of a connection string, for log lines: never its password.</summary>
    public static string Describe(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        return $"{builder.Host}/{builder.Database}";
    }
}
