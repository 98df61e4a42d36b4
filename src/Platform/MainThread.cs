using System.Collections.Concurrent;

namespace CinderMarrow.Platform;

/// <summary>
/// Hands work from other threads to the game's one thread: posted actions run at the start of the next frame,
/// in the order they were posted.
/// </summary>
public sealed class MainThread
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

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
}
