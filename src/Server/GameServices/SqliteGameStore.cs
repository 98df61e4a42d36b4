using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// The store in one SQLite file: write-ahead log, and a full sync at every commit so an answered write survives a
/// crash or power loss. Writers queue on SQLite's lock; a write transaction takes it at its start.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    public const string DefaultFileName = "game-services.db";

    private readonly string _connectionString;

    /// <summary>
    /// Writers of this server take turns here, waiting without holding a thread; SQLite's own lock (with its busy
    /// timeout) still orders them against other processes on the same file.
    /// </summary>
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteGameStore(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    protected override string Least => "min";
    protected override string BytesType => "BLOB";

    protected override async ValueTask<Session> OpenAsync(bool write, CancellationToken ct)
    {
        if (write) await _writeGate.WaitAsync(ct).ConfigureAwait(false);
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(ct).ConfigureAwait(false);
            // Per connection, so on every open: a pooled connection may be new.
            await ExecuteAsync(connection, null, "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000", ct)
                .ConfigureAwait(false);
            return new Session(connection, write ? () => _writeGate.Release() : null);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            if (write) _writeGate.Release();
            throw;
        }
    }

    public override async Task InitialiseAsync(CancellationToken ct)
    {
        await using (var session = await OpenAsync(true, ct).ConfigureAwait(false))
        {
            var mode = await ScalarAsync(session.Connection, null, "PRAGMA journal_mode = WAL", ct).ConfigureAwait(false) as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"The game-services database could not switch to write-ahead logging (journal mode {mode}).");
        }
        await base.InitialiseAsync(ct).ConfigureAwait(false);
    }

    // BEGIN IMMEDIATE (the provider's default) already holds the database's write lock.
    protected override Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    public override ValueTask DisposeAsync()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
        _writeGate.Dispose();
        return ValueTask.CompletedTask;
    }
}
