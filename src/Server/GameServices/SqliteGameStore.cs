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
    private readonly string _path;

    /// <summary>
    /// Writers of this server take turns here, waiting without holding a thread; SQLite's own lock (with its busy
    /// timeout) still orders them against other processes on the same file.
    /// </summary>
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteGameStore(string path)
    {
        _path = Path.GetFullPath(path);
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
    protected override string ForUpdate => "";

    // With the write-ahead log, NORMAL syncs at checkpoints only: a crash of the server loses nothing, a power cut
    // may lose the last scores; the next full-sync commit (any saved game) makes them durable as well.
    protected override Task RelaxScoreCommitAsync(DbConnection connection, DbTransaction? tx, CancellationToken ct) =>
        tx == null ? ExecuteAsync(connection, null, "PRAGMA synchronous = NORMAL", ct) : Task.CompletedTask;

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
        KeepPrivate();
        await using (var session = await OpenAsync(true, ct).ConfigureAwait(false))
        {
            var mode = await ScalarAsync(session.Connection, null, "PRAGMA journal_mode = WAL", ct).ConfigureAwait(false) as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"The game-services database could not switch to write-ahead logging (journal mode {mode}).");
        }
        await base.InitialiseAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Saved games and join-code hashes are for this server alone: the directory is the owner's only (0700) and the
    /// database is made owner-only (0600) before SQLite first opens it, so its log and index files, which SQLite
    /// creates with the database's mode, are as well. Modes of files from older servers are mended.
    /// </summary>
    private void KeepPrivate()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var directory = Path.GetDirectoryName(_path)!;
        Directory.CreateDirectory(directory, ownerOnly | UnixFileMode.UserExecute);
        File.SetUnixFileMode(directory, ownerOnly | UnixFileMode.UserExecute);
        if (!File.Exists(_path))
            new FileStream(_path, new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = ownerOnly }).Dispose();
        foreach (var file in new[] { _path, _path + "-wal", _path + "-shm", _path + "-journal" })
            if (File.Exists(file)) File.SetUnixFileMode(file, ownerOnly);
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
