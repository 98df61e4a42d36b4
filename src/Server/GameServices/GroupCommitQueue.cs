using System.Threading.Channels;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// A few writers for many callers: what callers queue while the writers are busy goes into the next batch
/// together, so a crowd of callers costs one transaction a batch instead of one each, and nobody waits behind
/// more than the batches in progress. A batch that fails is written again item by item, so that an item that
/// cannot be written fails alone.
/// </summary>
internal sealed class GroupCommitQueue<TItem, TResult> : IAsyncDisposable
{
    private readonly Channel<Pending> _queue;
    private readonly Func<IReadOnlyList<TItem>, Task<IReadOnlyList<TResult>>> _write;
    private readonly int _maxBatch;
    private readonly Task _writers;

    /// <param name="write">Writes a batch in one transaction and gives one result per item, in order.</param>
    /// <param name="maxBatch">The most items a batch holds.</param>
    /// <param name="writers">How many batches may be written at once.</param>
    public GroupCommitQueue(Func<IReadOnlyList<TItem>, Task<IReadOnlyList<TResult>>> write, int maxBatch, int writers)
    {
        _write = write;
        _maxBatch = maxBatch;
        _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = writers == 1 });
        _writers = Task.WhenAll(Enumerable.Range(0, writers).Select(_ => Task.Run(WriteAllAsync)));
    }

    private sealed record Pending(TItem Item, TaskCompletionSource<TResult> Done);

    /// <summary>
    /// The item's result once its batch is committed. A caller that gives up stops waiting; the item is still
    /// written, as a request whose answer was lost would have been.
    /// </summary>
    public Task<TResult> WriteAsync(TItem item, CancellationToken ct)
    {
        var done = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite(new Pending(item, done))) throw new ObjectDisposedException(nameof(GroupCommitQueue<TItem, TResult>));
        return done.Task.WaitAsync(ct);
    }

    private async Task WriteAllAsync()
    {
        var batch = new List<Pending>(_maxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < _maxBatch && _queue.Reader.TryRead(out var next)) batch.Add(next);
            if (batch.Count == 0) continue;
            if (await TryWriteAsync(batch).ConfigureAwait(false) || batch.Count == 1) continue;
            foreach (var one in batch) await TryWriteAsync([one]).ConfigureAwait(false);
        }
    }

    /// <summary>Writes <paramref name="batch"/>; on failure a lone item gets the error, a larger batch is left to retry.</summary>
    private async Task<bool> TryWriteAsync(List<Pending> batch)
    {
        IReadOnlyList<TResult> results;
        try
        {
            results = await _write(batch.ConvertAll(p => p.Item)).ConfigureAwait(false);
        }
        catch (Exception e) when (batch.Count == 1)
        {
            batch[0].Done.TrySetException(e);
            return false;
        }
        catch (Exception)
        {
            return false;
        }
        for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
        return true;
    }

    /// <summary>Takes no more items and waits until the queued ones are written.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writers.ConfigureAwait(false);
    }
}
