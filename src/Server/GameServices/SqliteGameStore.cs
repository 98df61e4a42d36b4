using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// The store in two SQLite files with write-ahead logs: the players, saved games and everything else in one, the
/// leaderboards in a second beside it (see <see cref="BoardsPathOf"/>), so that score reports, whose batches come
/// all the time, never hold the lock or fill the log that a saved game commits through. Every write but a score
/// batch is answered only after a sync of its file's log, so it survives a crash or power loss. Writers of each file
/// queue at its write gate and on SQLite's lock; a write transaction takes it at its start. The sync comes after the
/// writer has let go of the lock (see <see cref="SqliteLogSync"/>), so the next writer's work goes on beside it.
/// Readers see both files as one database (the leaderboards' file is attached to theirs).
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    public const string DefaultFileName = "game-services.db";

    private readonly string _connectionString;
    private readonly string _path;
    private readonly string _boardsPath;

    /// <summary>Writers of the main file: saved games, accounts, devices, achievements, daily climbs.</summary>
    private readonly Writer _main;

    /// <summary>
    /// Writers of the leaderboards' file: score batches, the pruner, merged players leaving the boards. Score
    /// reports wait behind every other writer here.
    /// </summary>
    private readonly Writer _boards;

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
        _boardsPath = BoardsPathOf(_path);
        _connectionString = ConnectionStringOf(_path);
        _main = new Writer(_connectionString, new SqliteLogSync(_path));
        _boards = new Writer(ConnectionStringOf(_boardsPath), new SqliteLogSync(_boardsPath));
    }

    /// <summary>The leaderboards' file beside the database at <paramref name="path"/>: "game-services.db" keeps them in "game-services-boards.db".</summary>
    public static string BoardsPathOf(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileNameWithoutExtension(path) + "-boards" + Path.GetExtension(path));

    private static string ConnectionStringOf(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        // The store keeps its own open connections, with their prepared commands.
        Pooling = false,
        DefaultTimeout = 30,
    }.ToString();

    protected override string Least => "min";
    protected override string BytesType => "BLOB";
    protected override string ForUpdate => "";

    // Every commit is made with NORMAL, which with the write-ahead log syncs at checkpoints only; a write is answered
    // once its file's log is synced after it, outside the write gate.
    protected override ValueTask<Session> OpenAsync(bool write, CancellationToken ct) =>
        write ? OpenWriterAsync(_main, WriteGate.Turn.First, syncAfter: true, ct) : OpenReaderAsync(ct);

    // Score reports are not synced: a crash of the server loses nothing, a power cut may lose the last scores (the
    // checkpointer syncs the leaderboards' log before it copies it, every quarter of a second while scores come).
    protected override ValueTask<Session> OpenScoreWriterAsync(CancellationToken ct) => OpenWriterAsync(_boards, WriteGate.Turn.Last, syncAfter: false, ct);

    protected override ValueTask<Session> OpenBoardsWriterAsync(CancellationToken ct) => OpenWriterAsync(_boards, WriteGate.Turn.First, syncAfter: true, ct);

    /// <summary>
    /// One file's writers: its gate, where writers of this server take turns waiting without holding a thread
    /// (SQLite's own lock, with its busy timeout, still orders them against other processes), the one connection
    /// that the holder of the gate writes through, whose page cache stays warm (a connection's cache is dropped
    /// whenever another one has written), and the sync of its log.
    /// </summary>
    private sealed class Writer(string connectionString, SqliteLogSync logSync)
    {
        public WriteGate Gate { get; } = new();
        public string ConnectionString { get; } = connectionString;
        public SqliteLogSync LogSync { get; } = logSync;

        /// <summary>Open between sessions; read and written under the gate only.</summary>
        public SqliteConnection? Connection { get; set; }
    }

    /// <summary>
    /// Reader connections stay open between sessions, so the statements they ran stay prepared on them (preparing a
    /// rank costs more than running it): a reader takes one from here (at most <see cref="MaxIdle"/> wait, more are
    /// closed).
    /// </summary>
    private readonly ConcurrentBag<SqliteConnection> _idle = [];
    private const int MaxIdle = 32;
    private volatile bool _disposed;

    /// <summary>A writer's page cache, in KiB (SQLite's default is 2 MiB a connection).</summary>
    private const int WriterCacheKib = 64 * 1024;

    private const string ConnectionPragmas = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000; PRAGMA wal_autocheckpoint = 0";

    /// <summary>A connection on the main file with the leaderboards' file attached, for readers and the checkpointer.</summary>
    private async Task<SqliteConnection> OpenBothAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(ct).ConfigureAwait(false);
            // The log is copied into the database by the store's checkpointer, not by whichever commit fills it.
            await ExecuteAsync(connection, null, ConnectionPragmas, ct).ConfigureAwait(false);
            await ExecuteAsync(connection, null, "ATTACH DATABASE @f AS boards", ct, ("f", _boardsPath)).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async ValueTask<Session> OpenReaderAsync(CancellationToken ct)
    {
        if (!_idle.TryTake(out var connection))
        {
            connection = await OpenBothAsync(ct).ConfigureAwait(false);
            KeepCommandsPrepared(connection);
        }
        return new Session(connection, () => Put(connection), close: false);
    }

    /// <summary>
    /// A session on <paramref name="writer"/>'s connection (the one file alone) once its gate is taken; released, it
    /// hands the gate on and, with <paramref name="syncAfter"/>, then waits for the sync of that file's log.
    /// </summary>
    private async ValueTask<Session> OpenWriterAsync(Writer writer, WriteGate.Turn turn, bool syncAfter, CancellationToken ct)
    {
        await writer.Gate.EnterAsync(turn).ConfigureAwait(false);
        try
        {
            if (writer.Connection == null)
            {
                var connection = new SqliteConnection(writer.ConnectionString);
                try
                {
                    await connection.OpenAsync(ct).ConfigureAwait(false);
                    await ExecuteAsync(connection, null, $"{ConnectionPragmas}; PRAGMA cache_size = -{WriterCacheKib}; PRAGMA synchronous = NORMAL", ct)
                        .ConfigureAwait(false);
                }
                catch
                {
                    await connection.DisposeAsync().ConfigureAwait(false);
                    throw;
                }
                KeepCommandsPrepared(connection);
                writer.Connection = connection;
            }
            var held = writer.Connection;
            return new Session(held, () =>
            {
                if (_disposed || held.State != System.Data.ConnectionState.Open) CloseWriter(writer);
                writer.Gate.Exit();
            }, close: false, afterRelease: syncAfter ? writer.LogSync.SyncAsync : null);
        }
        catch
        {
            CloseWriter(writer);
            writer.Gate.Exit();
            throw;
        }
    }

    /// <summary>Closes a writer's connection, under its gate; the next writer opens a new one.</summary>
    private static void CloseWriter(Writer writer)
    {
        if (writer.Connection is { } connection) Close(connection);
        writer.Connection = null;
    }

    private void Put(SqliteConnection connection)
    {
        if (_disposed || connection.State != System.Data.ConnectionState.Open || _idle.Count >= MaxIdle) Close(connection);
        else _idle.Add(connection);
    }

    private static void Close(SqliteConnection connection)
    {
        DisposePreparedCommands(connection);
        connection.Dispose();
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
        foreach (var writer in new[] { _main, _boards })
        {
            await using var session = await OpenWriterAsync(writer, WriteGate.Turn.First, syncAfter: true, ct).ConfigureAwait(false);
            var mode = await ScalarAsync(session.Connection, null, "PRAGMA journal_mode = WAL", ct).ConfigureAwait(false) as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"The game-services database could not switch to write-ahead logging (journal mode {mode}).");
        }
        await base.InitialiseAsync(ct).ConfigureAwait(false);
        await MoveBoardsOutAsync(ct).ConfigureAwait(false);
        await using (var session = await OpenAsync(true, ct).ConfigureAwait(false))
            await ExecuteAsync(session.Connection, null, "CREATE TABLE IF NOT EXISTS board_leavers (player_id TEXT PRIMARY KEY)", ct).ConfigureAwait(false);
        await FinishLeavingBoardsAsync(ct).ConfigureAwait(false);
        _checkpoints ??= Task.Run(() => CheckpointAsync(_stopping.Token), CancellationToken.None);
    }

    /// <summary>The leaderboards' tables in their own file: the rows' players are in the main file, so no foreign key.</summary>
    private static readonly string[] BoardTables =
    [
        "CREATE TABLE IF NOT EXISTS main.board_scores (board_id TEXT NOT NULL, span TEXT NOT NULL, player_id TEXT NOT NULL, neg_score BIGINT NOT NULL, achieved_at BIGINT NOT NULL, PRIMARY KEY (board_id, span, player_id))",
        "CREATE TABLE IF NOT EXISTS main.board_counts (board_id TEXT NOT NULL, span TEXT NOT NULL, level INTEGER NOT NULL, bucket BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board_id, span, level, bucket)) WITHOUT ROWID",
    ];

    private const string BoardOrderIndex = "CREATE INDEX IF NOT EXISTS main.board_scores_order ON board_scores (board_id, span, neg_score, achieved_at, player_id)";

    /// <summary>
    /// The schema's migrations make the leaderboards' tables in the main file (as older servers kept them); they are
    /// copied into the leaderboards' file in one transaction there, and only then dropped from the main file in a
    /// second one. A start cut short between the two finds them in the main file still and copies them again; servers
    /// starting together look under both files' write locks, so one copies and the others find the copy.
    /// </summary>
    private async Task MoveBoardsOutAsync(CancellationToken ct)
    {
        bool moved;
        await using (var session = await OpenBoardsWriterAsync(ct).ConfigureAwait(false))
        {
            var connection = session.Connection;
            await ExecuteAsync(connection, null, "ATTACH DATABASE @f AS old", ct, ("f", _path)).ConfigureAwait(false);
            try
            {
                // BEGIN IMMEDIATE takes the write locks of both files.
                await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
                moved = Convert.ToInt64(await ScalarAsync(connection, tx,
                    "SELECT COUNT(*) FROM old.sqlite_master WHERE type = 'table' AND name IN ('board_scores', 'board_counts')", ct).ConfigureAwait(false),
                    System.Globalization.CultureInfo.InvariantCulture) > 0;
                var statements = moved
                    ? ["DROP TABLE IF EXISTS main.board_scores", "DROP TABLE IF EXISTS main.board_counts", .. BoardTables,
                        "INSERT INTO main.board_scores (board_id, span, player_id, neg_score, achieved_at) SELECT board_id, span, player_id, neg_score, achieved_at FROM old.board_scores ORDER BY board_id, span, player_id",
                        "INSERT INTO main.board_counts (board_id, span, level, bucket, n) SELECT board_id, span, level, bucket, n FROM old.board_counts ORDER BY board_id, span, level, bucket",
                        BoardOrderIndex]
                    : (string[])[.. BoardTables, BoardOrderIndex];
                await ExecuteLongAsync(connection, tx, statements, ct).ConfigureAwait(false);
                await tx.CommitAsync(ct).ConfigureAwait(false);
            }
            finally
            {
                await ExecuteAsync(connection, null, "DETACH DATABASE old", CancellationToken.None).ConfigureAwait(false);
            }
        }
        if (!moved) return;
        await using (var session = await OpenAsync(true, ct).ConfigureAwait(false))
        {
            await using var tx = await session.Connection.BeginTransactionAsync(ct).ConfigureAwait(false);
            await ExecuteLongAsync(session.Connection, tx, ["DROP TABLE IF EXISTS board_scores", "DROP TABLE IF EXISTS board_counts"], ct)
                .ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }
    }

    // A merge commits in the main file and notes the player there; the boards are written after it, in their file.
    protected override Task LeaveBoardsAsync(DbConnection connection, DbTransaction tx, string playerId, CancellationToken ct) =>
        ExecuteAsync(connection, tx, "INSERT OR IGNORE INTO board_leavers (player_id) VALUES (@p)", ct, ("p", playerId));

    /// <summary>
    /// Takes each noted player off the boards, then (once that is on the disk) the note: a merge cut short between
    /// its two commits is finished at the next start.
    /// </summary>
    protected override async Task FinishLeavingBoardsAsync(CancellationToken ct)
    {
        List<string> leaving;
        await using (var session = await OpenAsync(false, ct).ConfigureAwait(false))
            leaving = await QueryAsync(session.Connection, null, "SELECT player_id FROM board_leavers", r => r.GetString(0), ct).ConfigureAwait(false);
        foreach (var playerId in leaving)
        {
            await using (var session = await OpenBoardsWriterAsync(ct).ConfigureAwait(false))
            {
                await using var tx = await session.Connection.BeginTransactionAsync(ct).ConfigureAwait(false);
                await RemoveFromBoardsAsync(session.Connection, tx, playerId, ct).ConfigureAwait(false);
                await tx.CommitAsync(ct).ConfigureAwait(false);
            }
            await using (var session = await OpenAsync(true, ct).ConfigureAwait(false))
                await ExecuteAsync(session.Connection, null, "DELETE FROM board_leavers WHERE player_id = @p", ct, ("p", playerId)).ConfigureAwait(false);
        }
    }

    private readonly CancellationTokenSource _stopping = new();
    private Task? _checkpoints;

    /// <summary>How often the checkpointer copies the logs' committed pages into their databases.</summary>
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Copies committed pages from both logs into their files on a connection of its own, beside readers and
    /// writers (a passive checkpoint waits for nobody and nobody waits for it), so that no request's commit pays
    /// for copying the pages of others. A log starts over once a checkpoint has copied it all.
    /// </summary>
    private async Task CheckpointAsync(CancellationToken ct)
    {
        try
        {
            await using var connection = await OpenBothAsync(ct).ConfigureAwait(false);
            using var timer = new PeriodicTimer(CheckpointEvery);
            while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false))
            {
                try
                {
                    await ExecuteAsync(connection, null, "PRAGMA wal_checkpoint(PASSIVE)", ct).ConfigureAwait(false);
                }
                catch (SqliteException)
                {
                    // Tried again at the next tick; until then the logs only grow.
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
    }

    /// <summary>
    /// Saved games and join-code hashes are for this server alone: the directory is the owner's only (0700) and the
    /// databases are made owner-only (0600) before SQLite first opens them, so their log and index files, which SQLite
    /// creates with the database's mode, are as well. Modes of files from older servers are mended.
    /// </summary>
    private void KeepPrivate()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var directory = Path.GetDirectoryName(_path)!;
        Directory.CreateDirectory(directory, ownerOnly | UnixFileMode.UserExecute);
        File.SetUnixFileMode(directory, ownerOnly | UnixFileMode.UserExecute);
        foreach (var database in new[] { _path, _boardsPath })
        {
            if (!File.Exists(database))
                new FileStream(database, new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = ownerOnly }).Dispose();
            foreach (var file in new[] { database, database + "-wal", database + "-shm", database + "-journal" })
                if (File.Exists(file)) File.SetUnixFileMode(file, ownerOnly);
        }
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
        foreach (var writer in new[] { _boards, _main })
        {
            await writer.Gate.EnterAsync(WriteGate.Turn.First).ConfigureAwait(false);
            CloseWriter(writer);
            writer.Gate.Exit();
        }
    }
}
