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
    /// timeout) still orders them against other processes on the same file. Score reports wait behind every
    /// other writer, so a saved game never queues behind a crowd of scores.
    /// </summary>
    private readonly WriteGate _writeGate = new();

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

    // Score sessions set their own sync level when they open.
    protected override Task RelaxScoreCommitAsync(DbConnection connection, DbTransaction? tx, CancellationToken ct) => Task.CompletedTask;

    protected override ValueTask<Session> OpenAsync(bool write, CancellationToken ct) =>
        OpenAsync(write ? WriteGate.Turn.First : null, "FULL", ct);

    // With the write-ahead log, NORMAL syncs at checkpoints only: a crash of the server loses nothing, a power cut
    // may lose the last scores; the next full-sync commit (any saved game) makes them durable as well.
    protected override ValueTask<Session> OpenScoreWriterAsync(CancellationToken ct) => OpenAsync(WriteGate.Turn.Last, "NORMAL", ct);

    private async ValueTask<Session> OpenAsync(WriteGate.Turn? turn, string synchronous, CancellationToken ct)
    {
        if (turn is { } t) await _writeGate.EnterAsync(t).ConfigureAwait(false);
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(ct).ConfigureAwait(false);
            // Per connection, so on every open: a pooled connection may be new.
            await ExecuteAsync(connection, null, $"PRAGMA synchronous = {synchronous}; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000", ct)
                .ConfigureAwait(false);
            return new Session(connection, turn != null ? _writeGate.Exit : null);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            if (turn != null) _writeGate.Exit();
            throw;
        }
    }

    /// <summary>One holder at a time; a waiter of the first turn goes before every waiter of the last.</summary>
    private sealed class WriteGate
    {
        public enum Turn { First, Last }

        private readonly Queue<TaskCompletionSource> _first = new();
        private readonly Queue<TaskCompletionSource> _last = new();
        private bool _held;

        public Task EnterAsync(Turn turn)
        {
            TaskCompletionSource waiter;
            lock (_first)
            {
                if (!_held)
                {
                    _held = true;
                    return Task.CompletedTask;
                }
                waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                (turn == Turn.First ? _first : _last).Enqueue(waiter);
            }
            // Not cancelled while queued: a given-up request takes its turn and hands it on when its work fails.
            return waiter.Task;
        }

        public void Exit()
        {
            TaskCompletionSource? next;
            lock (_first)
            {
                if (!_first.TryDequeue(out next) && !_last.TryDequeue(out next))
                {
                    _held = false;
                    return;
                }
            }
            next.SetResult();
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
        return ValueTask.CompletedTask;
    }
}
