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

    /// <summary>The latest load's work, finished once its answer has been handed to the event channel.</summary>
    internal Task LastLoad { get; private set; } = Task.CompletedTask;

    public bool IsLoaded() => LoadedCreative != null;

    /// <summary>Starts loading a creative for the request; the answer comes later on a worker thread.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var extras = new Dictionary<string, string>(request.Extras, StringComparer.Ordinal);
        Owner.Record(new RecordedAdRequest(Kind, AdUnitId, extras));
        if (_destroyed) return;
        int generation;
        lock (_gate) generation = ++_generation;
        var npa = extras.TryGetValue(StandInAdvertising.NonPersonalisedExtra, out var value) ? value : "0";
        var seq = Owner.NextSeq();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        LastLoad = done.Task;
        Owner.Game.MainThread.RunInBackground(async () =>
        {
            await LoadAsync(generation, npa, seq);
            done.SetResult();
        }, e =>
        {
            Answer(generation, null, "No fill: " + e.Message);
            done.SetResult();
        });
    }

    private async Task LoadAsync(int generation, string npa, int seq)
    {
        var (creative, failure) = await Owner.FetchCreativeAsync(Kind, AdUnitId, npa, seq).ConfigureAwait(false);
        Answer(generation, creative, failure ?? "No fill");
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
        _destroyed = true;
        lock (_gate)
        {
            _loaded = null;
            _generation++;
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
        Owner.Events.Post(() => MainThread.RunAs(work, () =>
        {
            if (!_destroyed) handler()?.Invoke(this, args);
        }));
    }

    private protected abstract void OnLoaded();
    private protected abstract void OnFailedToLoad(string message);
    private protected abstract void OnShowBlocked();
    private protected abstract void OnOpened();
    private protected abstract void OnCountdownEnded();
    private protected abstract void OnClosed();
}
