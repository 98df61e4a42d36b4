using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// The store in one SQLite file: write-ahead log, and a sync of the log after every commit but score reports' so an
/// answered write survives a crash or power loss. Writers queue on SQLite's lock; a write transaction takes it at
/// its start. The sync comes after the writer has let go of the lock (see <see cref="SqliteLogSync"/>), so the
/// next writer's work goes on beside it.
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

    private readonly SqliteLogSync _logSync;

    /// <summary>
    /// SQLite's memory statistics take one process-wide mutex at every allocation: with readers and the writer on
    /// many threads that mutex cost three quarters of each statement's processor time. The store reads no
    /// statistics, so they are turned off before SQLite first starts in the process (afterwards SQLite refuses
    /// the change, and it stays on).
    /// </summary>
    static SqliteGameStore()
    {
        SQLitePCL.Batteries_V2.Init();
        _ = SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    public SqliteGameStore(string path)
    {
        _path = Path.GetFullPath(path);
        _logSync = new SqliteLogSync(_path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The store keeps its own open connections, with their prepared commands.
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
    }

    protected override string Least => "min";
    protected override string BytesType => "BLOB";
    protected override string ForUpdate => "";

    // Every commit is made with NORMAL, which with the write-ahead log syncs at checkpoints only; a write is answered
    // once the log is synced after it, outside the write gate.
    protected override ValueTask<Session> OpenAsync(bool write, CancellationToken ct) =>
        OpenAsync(write ? WriteGate.Turn.First : null, syncAfter: write, ct);

    // Score reports are not synced: a crash of the server loses nothing, a power cut may lose the last scores; the
    // next synced commit (any saved game) makes them durable as well.
    protected override ValueTask<Session> OpenScoreWriterAsync(CancellationToken ct) => OpenAsync(WriteGate.Turn.Last, syncAfter: false, ct);

    /// <summary>An open connection between sessions.</summary>
    private sealed class Idle(SqliteConnection connection)
    {
        public SqliteConnection Connection { get; } = connection;
    }

    /// <summary>
    /// Connections stay open between sessions, so the statements they ran stay prepared on them (preparing a
    /// rank costs more than running it). Readers take one from here (at most <see cref="MaxIdle"/> wait, more are
    /// closed); the holder of the write gate always takes <see cref="_writer"/>, whose page cache stays warm: a
    /// connection's cache is dropped whenever another one has written.
    /// </summary>
    private readonly ConcurrentBag<Idle> _idle = [];
    private const int MaxIdle = 32;
    private Idle? _writer;
    private volatile bool _disposed;

    /// <summary>The writer's page cache, in KiB (SQLite's default is 2 MiB a connection).</summary>
    private const int WriterCacheKib = 64 * 1024;

    private async ValueTask<Session> OpenAsync(WriteGate.Turn? turn, bool syncAfter, CancellationToken ct)
    {
        if (turn is { } t) await _writeGate.EnterAsync(t).ConfigureAwait(false);
        Idle? held = null;
        try
        {
            held = turn != null ? _writer : _idle.TryTake(out var idle) ? idle : null;
            if (held == null)
            {
                held = new Idle(new SqliteConnection(_connectionString));
                await held.Connection.OpenAsync(ct).ConfigureAwait(false);
                // The log is copied into the database by the store's checkpointer, not by whichever commit fills it.
                await ExecuteAsync(held.Connection, null, "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000; PRAGMA wal_autocheckpoint = 0"
                    + (turn != null ? $"; PRAGMA cache_size = -{WriterCacheKib}; PRAGMA synchronous = NORMAL" : ""), ct).ConfigureAwait(false);
                KeepCommandsPrepared(held.Connection);
                if (turn != null) _writer = held;
            }
            var session = held;
            return new Session(held.Connection, turn == null ? () => Put(session) : () =>
            {
                if (_disposed || session.Connection.State != System.Data.ConnectionState.Open) CloseWriter();
                _writeGate.Exit();
            }, close: false, afterRelease: syncAfter ? _logSync.SyncAsync : null);
        }
        catch
        {
            if (turn != null) CloseWriter();
            else if (held != null) Close(held);
            if (turn != null) _writeGate.Exit();
            throw;
        }
    }

    /// <summary>Closes the writer's connection, under the write gate; the next writer opens a new one.</summary>
    private void CloseWriter()
    {
        if (_writer is { } writer) Close(writer);
        _writer = null;
    }

    private void Put(Idle idle)
    {
        if (_disposed || idle.Connection.State != System.Data.ConnectionState.Open || _idle.Count >= MaxIdle) Close(idle);
        else _idle.Add(idle);
    }

    private static void Close(Idle idle)
    {
        DisposePreparedCommands(idle.Connection);
        idle.Connection.Dispose();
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
        _checkpoints ??= Task.Run(() => CheckpointAsync(_stopping.Token), CancellationToken.None);
    }

    private readonly CancellationTokenSource _stopping = new();
    private Task? _checkpoints;

    /// <summary>How often the checkpointer copies the log's committed pages into the database.</summary>
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Copies committed pages from the log into the database on a connection of its own, beside readers and
    /// writers (a passive checkpoint waits for nobody and nobody waits for it), so that no request's commit pays
    /// for copying the pages of others. The log starts over once a checkpoint has copied it all.
    /// </summary>
    private async Task CheckpointAsync(CancellationToken ct)
    {
        try
        {
            await using var connection = new SqliteConnection(_connectionString);
            await connection.OpenAsync(ct).ConfigureAwait(false);
            using var timer = new PeriodicTimer(CheckpointEvery);
            while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false))
            {
                try
                {
                    await ExecuteAsync(connection, null, "PRAGMA wal_checkpoint(PASSIVE)", ct).ConfigureAwait(false);
                }
                catch (SqliteException)
                {
                    // Tried again at the next tick; until then the log only grows.
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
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

    // The counts become a table ordered by their key (no separate row id), so a range of keys holds its counts.
    protected override string[] CountsInKeyOrderMigration() =>
    [
        "CREATE TABLE board_counts_by_key (board_id TEXT NOT NULL, span TEXT NOT NULL, level INTEGER NOT NULL, bucket BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board_id, span, level, bucket)) WITHOUT ROWID",
        "INSERT INTO board_counts_by_key (board_id, span, level, bucket, n) SELECT board_id, span, level, bucket, n FROM board_counts ORDER BY board_id, span, level, bucket",
        "DROP TABLE board_counts",
        "ALTER TABLE board_counts_by_key RENAME TO board_counts",
    ];

    // BEGIN IMMEDIATE (the provider's default) already holds the database's write lock.
    protected override Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    protected override string JsonRowsSql(string parameter, params string[] types) =>
        "SELECT " + string.Join(", ", types.Select((_, i) => $"value ->> {i} AS c{i}")) + $" FROM json_each(@{parameter})";

    // A writer holds the whole file (a write transaction takes SQLite's write lock). The keys come first (CROSS JOIN
    // keeps that order), each an exact look-up of the primary key.
    protected override string StoredRowsSql { get; } =
        "SELECT s.board_id, s.span, s.player_id, s.neg_score FROM (SELECT value ->> 0 AS b, value ->> 1 AS sp, value ->> 2 AS p FROM json_each(@rows)) k"
        + " CROSS JOIN board_scores s WHERE s.board_id = k.b AND s.span = k.sp AND s.player_id = k.p";

    protected override async ValueTask DisposeConnectionsAsync()
    {
        if (_disposed) return;
        _disposed = true;
        await _stopping.CancelAsync().ConfigureAwait(false);
        if (_checkpoints != null) await _checkpoints.ConfigureAwait(false);
        _stopping.Dispose();
        while (_idle.TryTake(out var idle)) Close(idle);
        await _writeGate.EnterAsync(WriteGate.Turn.First).ConfigureAwait(false);
        CloseWriter();
        _writeGate.Exit();
    }
}
