using System.Globalization;
using Microsoft.Extensions.Hosting;

namespace CinderMarrow.Server.GameServices;

/// <summary>
/// Removes the leaderboards' past day and week periods (<see cref="BoardSpans.IsPast"/>) off the request path:
/// in batches of <see cref="BatchRows"/> rows with a pause between them, so that reports and saves never wait
/// behind more than one short batch. A pass runs at start-up, when a request is the first to see a new UTC day,
/// and every hour.
/// </summary>
internal sealed class BoardPruner(IGameStore store, ServerContext context) : BackgroundService
{
    public const int BatchRows = 1000;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(20);
    private static readonly TimeSpan Every = TimeSpan.FromHours(1);

    private readonly SemaphoreSlim _wake = new(0, 1);
    private long _passDay = long.MinValue;

    /// <summary>On the request path, and cheap: wakes the pruner when the UTC day has changed since its last pass.</summary>
    public void Notice(long nowMs)
    {
        if (BoardSpans.DayOf(nowMs) <= Volatile.Read(ref _passDay) || _wake.CurrentCount > 0) return;
        try
        {
            _wake.Release();
        }
        catch (SemaphoreFullException)
        {
            // Another request woke it first.
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            while (true)
            {
                var now = context.Clock.GetUtcNow().ToUnixTimeMilliseconds();
                Volatile.Write(ref _passDay, BoardSpans.DayOf(now));
                await PassAsync(now, stoppingToken).ConfigureAwait(false);
                await _wake.WaitAsync(Every, stoppingToken).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task PassAsync(long nowMs, CancellationToken ct)
    {
        long removed = 0;
        try
        {
            for (int batch; (batch = await store.PrunePastPeriodAsync(nowMs, BatchRows, ct).ConfigureAwait(false)) > 0; removed += batch)
                await Task.Delay(Pause, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Tried again at the next pass; what was removed stays removed, and the server goes on.
            context.Log($"Leaderboards: pruning past days and weeks stopped after {removed} rows ({e.GetType().Name}: {e.Message}).");
            return;
        }
        if (removed > 0)
            context.Log(string.Create(CultureInfo.InvariantCulture, $"Leaderboards: {removed} rows of days before yesterday and weeks before last week pruned."));
    }
}
