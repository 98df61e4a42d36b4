using CinderMarrow.Contracts;
using CinderMarrow.Platform.Net;

namespace CinderMarrow.Platform.Services;

/// <summary>
/// What the two advert kinds share: loading a creative, showing it once, destroying. One load is outstanding
/// at a time; a new <see cref="LoadAd"/> supersedes the previous one, whose answer is then dropped.
/// </summary>
public abstract class StandInAd
{
    private readonly object _gate = new();
    private AdvertCreative? _loaded;
    private int _generation;
    private int _loads, _finished;
    private List<(int Number, TaskCompletionSource Done)>? _waiters;
    private LoadWork? _load;
    private int _eventsOnTheirWay;
    private volatile bool _destroyed;

    private protected StandInAd(StandInAdvertising owner, AdKind kind, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        Owner = owner;
        Kind = kind;
        AdUnitId = adUnitId;
    }

    public AdKind Kind { get; }
    public string AdUnitId { get; }
    public bool IsDestroyed => _destroyed;

    /// <summary>The creative that <see cref="Show"/> would show; null when nothing is loaded.</summary>
    public AdvertCreative? LoadedCreative
    {
        get { lock (_gate) return _loaded; }
    }

    /// <summary>This advert's window while it is on screen.</summary>
    public AdOverlay? Overlay { get; private set; }

    private protected StandInAdvertising Owner { get; }

    public bool IsLoaded() => LoadedCreative != null;

    /// <summary>
    /// Starts loading a creative for the request; the answer comes later on a worker thread. Allocates nothing on
    /// the caller's thread: the request is recorded in the SDK's ring and the load is handed to the thread pool as a
    /// work item this advert keeps (a new one only while the previous load still runs).
    /// </summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Owner.Record(Kind, AdUnitId, request.Extras);
        if (_destroyed) return;
        int generation, number;
        lock (_gate)
        {
            generation = ++_generation;
            number = ++_loads;
        }
        var npa = request.Extras.TryGetValue(StandInAdvertising.NonPersonalisedExtra, out var value) ? value : "0";
        var seq = Owner.NextSeq();
        var mainThread = Owner.Game.MainThread;
        if (_load == null || !mainThread.TryBeginWork(_load.Token))
        {
            _load = new LoadWork(this, mainThread.IdleWork());
            mainThread.TryBeginWork(_load.Token);
        }
        _load.Set(generation, number, npa, seq);
        ThreadPool.UnsafeQueueUserWorkItem(_load, preferLocal: false);
    }

    /// <summary>The latest load's work, finished once its answer has been handed to the event channel.</summary>
    internal Task LastLoad
    {
        get
        {
            lock (_gate)
            {
                if (_finished == _loads) return Task.CompletedTask;
                _waiters ??= new();
                foreach (var (number, waiter) in _waiters)
                    if (number == _loads) return waiter.Task;
                var added = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _waiters.Add((_loads, added));
                return added.Task;
            }
        }
    }

    private void Finished(int number)
    {
        TaskCompletionSource? done = null;
        lock (_gate)
        {
            if (number == _loads) _finished = number;
            if (_waiters == null) return;
            for (var i = 0; i < _waiters.Count; i++)
            {
                if (_waiters[i].Number != number) continue;
                done = _waiters[i].Done;
                _waiters.RemoveAt(i);
                break;
            }
        }
        done?.SetResult();
    }

    /// <summary>One load on the thread pool, under the work token it keeps; begun again for the advert's next load.</summary>
    private sealed class LoadWork(StandInAd ad, IDisposable token) : IThreadPoolWorkItem
    {
        private int _generation, _number, _seq;
        private string _npa = "0";

        public IDisposable Token => token;

        public void Set(int generation, int number, string npa, int seq)
        {
            _generation = generation;
            _number = number;
            _npa = npa;
            _seq = seq;
        }

        public void Execute()
        {
            var previous = MainThread.Enter(token);
            try { _ = RunAsync(_generation, _number, _npa, _seq); }
            finally { MainThread.Enter(previous); }
        }

        private async Task RunAsync(int generation, int number, string npa, int seq)
        {
            try
            {
                var (creative, failure) = await ad.Owner.FetchCreativeAsync(ad.Kind, ad.AdUnitId, npa, seq).ConfigureAwait(false);
                ad.Answer(generation, creative, failure ?? "No fill");
                ad.Finished(number);
            }
            catch (Exception e)
            {
                // As for other background work: logged once, and the load fails on the main thread in its place.
                ad.Owner.Game.MainThread.PostFailure(token, e, error =>
                {
                    ad.Answer(generation, null, "No fill: " + error.Message);
                    ad.Finished(number);
                });
            }
            finally { token.Dispose(); }
        }
    }

    /// <summary>The answer to one load, unless a later load or a destroy has superseded it.</summary>
    private void Answer(int generation, AdvertCreative? creative, string failure)
    {
        lock (_gate)
        {
            if (generation != _generation || _destroyed) return;
            _loaded = creative;
        }
        if (creative != null) OnLoaded();
        else OnFailedToLoad(failure);
    }

    /// <summary>Puts the loaded advert over the game; does nothing when none is loaded. Main thread only.</summary>
    public void Show()
    {
        AdvertCreative creative;
        lock (_gate)
        {
            if (_destroyed || _loaded == null) return;
            if (Owner.Showing != null)
            {
                OnShowBlocked();
                return;
            }
            creative = _loaded;
            _loaded = null;
        }
        var overlay = new AdOverlay(Owner.Game, this, creative);
        Overlay = overlay;
        Owner.SetShowing(overlay, null);
        OnOpened();
        overlay.Open();
    }

    /// <summary>Drops the advert: it is no longer loaded, its window closes, and none of its events are raised any more.</summary>
    public void Destroy()
    {
        lock (_gate)
        {
            if (_destroyed) return;
            _destroyed = true;
            _loaded = null;
            _generation++;
        }
        OnDestroyed();
    }

    /// <summary>
    /// Makes a destroyed advert new again, without its handlers, once nothing of its earlier life can still reach
    /// it: no load running, no event on its way, no window open. False while something can.
    /// </summary>
    internal bool TryRevive()
    {
        lock (_gate)
        {
            if (!_destroyed || Overlay != null || Volatile.Read(ref _eventsOnTheirWay) != 0) return false;
            if (_load != null && !MainThread.HasEnded(_load.Token)) return false;
            ClearHandlers();
            _destroyed = false;
            return true;
        }
    }

    internal void CountdownEnded() => OnCountdownEnded();

    internal void OverlayClosed(AdOverlay overlay)
    {
        if (Overlay == overlay) Overlay = null;
        Owner.SetShowing(null, overlay);
        OnClosed();
    }

    /// <summary>Raises an event on the worker thread that carries this SDK's events, unless the advert was destroyed by then.</summary>
    private protected void Raise<T>(Func<EventHandler<T>?> handler, T args)
    {
        // The handlers post their answer to the main thread; the work ends once they have run.
        var work = Owner.Game.MainThread.BeginWork();
        Interlocked.Increment(ref _eventsOnTheirWay);
        Owner.Events.Post(() => MainThread.RunAs(work, () =>
        {
            try
            {
                if (!_destroyed) handler()?.Invoke(this, args);
            }
            finally { Interlocked.Decrement(ref _eventsOnTheirWay); }
        }));
    }

    /// <summary>What a kind does once destroyed (the SDK may keep it to hand out again).</summary>
    private protected virtual void OnDestroyed() { }

    /// <summary>Drops every handler of the advert's events.</summary>
    private protected abstract void ClearHandlers();

    private protected abstract void OnLoaded();
    private protected abstract void OnFailedToLoad(string message);
    private protected abstract void OnShowBlocked();
    private protected abstract void OnOpened();
    private protected abstract void OnCountdownEnded();
    private protected abstract void OnClosed();
}
