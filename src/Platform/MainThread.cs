using System.Runtime.InteropServices;

namespace CinderMarrow.Platform;

/// <summary>
/// Hands work from other threads to the game's one thread: posted actions run at the start of the next frame.
/// Background work that will post an answer runs under a work token (<see cref="RunInBackground"/>,
/// <see cref="BeginWork"/>): a host stepping frames faster than real time waits for all of it between frames
/// (<see cref="WaitForAnswers"/>), and answers run in the order their work was begun on the main thread, so a run
/// repeats exactly however the network's timing falls.
/// </summary>
public sealed class MainThread
{
    private static readonly AsyncLocal<WorkToken?> Current = new();
    private static readonly Comparison<Entry> ByOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Arrival.CompareTo(b.Arrival);

    private readonly object _gate = new();
    private List<Entry> _queue = new();
    private List<Entry> _running = new();
    private long _nextOrder;
    private long _arrivals;
    private int _inFlight;

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(Current.Value is { } work && work.Owner == this ? work.Order : long.MaxValue, action, null);
    }

    private void Enqueue(long order, Action? action, Failure? failure)
    {
        lock (_gate)
        {
            _queue.Add(new Entry(order, _arrivals++, action, failure));
            Monitor.PulseAll(_gate);
        }
    }

    public int Pending
    {
        get { lock (_gate) return _queue.Count; }
    }

    /// <summary>Background work begun and not yet finished.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// Marks background work that will post an answer; dispose the token once it has posted. Work begun inside
    /// other work (an event raised by a download) takes its place in the order.
    /// </summary>
    public IDisposable BeginWork()
    {
        var parent = Current.Value;
        var order = parent != null && parent.Owner == this ? parent.Order : Interlocked.Increment(ref _nextOrder);
        Interlocked.Increment(ref _inFlight);
        return new WorkToken(this, order);
    }

    /// <summary>
    /// A work token that has ended, for an owner that begins one piece of work at a time and again and again:
    /// <see cref="TryBeginWork"/> begins it anew without allocating.
    /// </summary>
    public IDisposable IdleWork() => new WorkToken(this, 0, ended: true);

    /// <summary>
    /// Begins work under <paramref name="token"/> (one of this thread's from <see cref="IdleWork"/>), taking its
    /// place in the order as <see cref="BeginWork()"/> would; false while its earlier work has not ended.
    /// </summary>
    public bool TryBeginWork(IDisposable token)
    {
        if (token is not WorkToken work || work.Owner != this) throw new ArgumentException("Not a work token of this thread.", nameof(token));
        if (!work.TryRearm()) return false;
        var parent = Current.Value;
        work.Order = parent != null && parent.Owner == this ? parent.Order : Interlocked.Increment(ref _nextOrder);
        Interlocked.Increment(ref _inFlight);
        return true;
    }

    /// <summary>Whether the work of <paramref name="token"/> has ended.</summary>
    internal static bool HasEnded(IDisposable token) => ((WorkToken)token).Ended;

    /// <summary>Makes <paramref name="token"/> the work that the calling thread does now; returns the one it replaces.</summary>
    internal static IDisposable? Enter(IDisposable? token)
    {
        var previous = Current.Value;
        Current.Value = token as WorkToken;
        return previous;
    }

    /// <summary>Posts the exception of work begun under <paramref name="token"/>, as <see cref="RunInBackground"/> does for its own.</summary>
    internal void PostFailure(IDisposable token, Exception exception, Action<Exception> onError) =>
        Enqueue(((WorkToken)token).Order, null, new Failure(exception, onError));

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool under a work token of its own. Work that throws does not
    /// vanish: the exception is written to the log once and <paramref name="onError"/> runs on the main thread,
    /// in the work's place in the order, so the caller can complete the operation as failed.
    /// </summary>
    public void RunInBackground(Func<Task> work, Action<Exception> onError)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(onError);
        var token = (WorkToken)BeginWork();
        _ = Task.Run(async () =>
        {
            Current.Value = token;
            try { await work().ConfigureAwait(false); }
            catch (Exception e) { Enqueue(token.Order, null, new Failure(e, onError)); }
            finally { token.Dispose(); }
        });
    }

    /// <summary>Runs <paramref name="action"/> (on whatever thread calls this) as the work of a token, then ends the token.</summary>
    public static void RunAs(IDisposable token, Action action)
    {
        var previous = Current.Value;
        Current.Value = token as WorkToken;
        try { action(); }
        finally
        {
            Current.Value = previous;
            token.Dispose();
        }
    }

    /// <summary>
    /// Blocks until no background work is in flight, at most <paramref name="timeout"/>. Returns false when the
    /// time ran out (the frame then goes on without the missing answers).
    /// </summary>
    public bool WaitForAnswers(TimeSpan timeout)
    {
        // Measured on the monotonic clock: the wall clock may stand anywhere, even at the calendar's last second.
        // A timestamp, not a Stopwatch: hosts call this every frame, and a frame allocates nothing.
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (_gate)
        {
            while (Volatile.Read(ref _inFlight) > 0)
            {
                var left = timeout - System.Diagnostics.Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
        }
        return true;
    }

    private void EndWork()
    {
        Interlocked.Decrement(ref _inFlight);
        lock (_gate) Monitor.PulseAll(_gate);
    }

    /// <summary>Runs what was posted before this call, ordered by when its work was begun; later posts wait a frame.</summary>
    internal void RunPending(Log log)
    {
        lock (_gate)
        {
            if (_queue.Count == 0) return;
            (_queue, _running) = (_running, _queue);
        }
        var batch = CollectionsMarshal.AsSpan(_running);
        if (batch.Length > 1) batch.Sort(ByOrder);
        foreach (var entry in batch)
        {
            try
            {
                if (entry.Failure is { } failure)
                {
                    log.Write($"Background work failed: {failure.Exception.GetType().Name}: {failure.Exception.Message}");
                    failure.OnError(failure.Exception);
                }
                else
                {
                    entry.Action!();
                }
            }
            catch (Exception e) { log.Write($"Main thread callback failed: {e.Message}"); }
        }
        _running.Clear();
    }

    /// <summary>An answer to run, or the exception of background work and its caller's failure path.</summary>
    private readonly record struct Entry(long Order, long Arrival, Action? Action, Failure? Failure);

    private sealed record Failure(Exception Exception, Action<Exception> OnError);

    private sealed class WorkToken(MainThread owner, long order, bool ended = false) : IDisposable
    {
        private int _done = ended ? 1 : 0;

        public MainThread Owner => owner;
        public long Order { get; set; } = order;

        /// <summary>Whether the token had ended and is now running again.</summary>
        public bool Ended => Volatile.Read(ref _done) == 1;

        public bool TryRearm() => Interlocked.CompareExchange(ref _done, 0, 1) == 1;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) owner.EndWork();
        }
    }
}
