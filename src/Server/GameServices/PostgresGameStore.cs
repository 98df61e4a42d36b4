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
        _dataSource = NpgsqlDataSource.Create(connectionString);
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

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    /// <summary>Host and database of a connection string, for log lines: never its password.</summary>
    public static string Describe(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        return $"{builder.Host}/{builder.Database}";
    }
}
