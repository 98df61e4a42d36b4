namespace CinderMarrow.Server.GameServices;

/// <summary>
/// Syncs an SQLite database's write-ahead log to the disk for commits made with <c>synchronous = NORMAL</c>, after
/// they have released the write lock: such a commit is then as durable as one made with <c>FULL</c> (which is
/// NORMAL plus this sync of the log at each commit), but the next writer need not wait for the disk. Callers who
/// ask while a sync is under way share the next one, which starts after it; one sync writes every commit before
/// it, whoever made it.
/// </summary>
/// <remarks>
/// The log is opened by name at each sync, so a sync always reaches the file SQLite writes now. It stays sound when
/// SQLite reuses or truncates the log: that happens only after a checkpoint has copied every committed page into
/// the database and synced it (in NORMAL as in FULL). A log that is gone was checkpointed and removed when its last
/// connection closed, which syncs the database first.
/// </remarks>
internal sealed class SqliteLogSync(string databasePath)
{
    private readonly string _logPath = databasePath + "-wal";
    private readonly Lock _lock = new();
    private bool _running;
    private TaskCompletionSource? _next;

    /// <summary>Done once every commit made before the call is on the disk.</summary>
    public Task SyncAsync()
    {
        TaskCompletionSource done;
        lock (_lock)
        {
            if (_running)
            {
                // The sync under way may have started before the caller's commit: wait for the one after it.
                _next ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                return _next.Task;
            }
            _running = true;
            done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        _ = Task.Run(() => Run(done));
        return done.Task;
    }

    private void Run(TaskCompletionSource done)
    {
        while (true)
        {
            try
            {
                Flush();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
            lock (_lock)
            {
                if (_next == null)
                {
                    _running = false;
                    return;
                }
                done = _next;
                _next = null;
            }
        }
    }

    private void Flush()
    {
        Microsoft.Win32.SafeHandles.SafeFileHandle log;
        try
        {
            log = File.OpenHandle(_logPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        using (log) RandomAccess.FlushToDisk(log);
    }
}
