using System.Collections.Concurrent;

namespace CinderMarrow.Platform;

/// <summary>
/// Hands work from other threads to the game's one thread: posted actions run at the start of the next frame,
/// in the order they were posted. Background work that will post an answer registers itself with
/// <see cref="BeginWork"/>, so a host stepping frames faster than real time can wait for answers and keep runs
/// reproducible.
/// </summary>
public sealed class MainThread
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly object _gate = new();
    private int _inFlight;

    public void Post(Action action)
    {
        _queue.Enqueue(action);
        lock (_gate) Monitor.PulseAll(_gate);
    }

    public int Pending => _queue.Count;

    /// <summary>Background work started and not yet finished.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Marks background work that will post its answer; dispose the token after posting.</summary>
    public IDisposable BeginWork()
    {
        Interlocked.Increment(ref _inFlight);
        return new WorkToken(this);
    }

    /// <summary>
    /// Blocks until an answer is waiting or no background work is in flight, at most <paramref name="timeout"/>.
    /// Returns false when the time ran out.
    /// </summary>
    public bool WaitForAnswers(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (Volatile.Read(ref _inFlight) > 0 && _queue.IsEmpty)
            {
                var left = deadline - DateTime.UtcNow;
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

    /// <summary>Runs what was posted before this call; work posted while running waits for the next frame.</summary>
    internal void RunPending(Log log)
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { log.Write($"Main thread callback failed: {e.Message}"); }
        }
    }

    private sealed class WorkToken(MainThread owner) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) owner.EndWork();
        }
    }
}
