using System.Text.Json;
using CinderMarrow.Contracts;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Net;

namespace CinderMarrow.Platform.Services;

public enum AdKind { Interstitial, Rewarded }

/// <summary>An advert request as the stand-in received it.</summary>
public sealed record RecordedAdRequest(AdKind Kind, string AdUnitId, IReadOnlyDictionary<string, string> Extras);

/// <summary>
/// An advertising SDK backed by the game's web server: each load fetches a creative (GET
/// {server}/ads/creative) on the thread pool, and showing a loaded advert puts a full-window
/// <see cref="AdOverlay"/> over the game. Like real SDKs it raises every advert event on a worker thread, one
/// at a time and in order; handlers must hand game work to <see cref="MainThread"/>. Without a server every
/// load fails, and so does one whose creative is larger than <see cref="MaxCreativeBytes"/> or whose fetch throws.
/// </summary>
public sealed class StandInAdvertising : IAdvertising, IDisposable
{
    /// <summary>The request extra asking for non-personalised adverts when it is "1".</summary>
    public const string NonPersonalisedExtra = "npa";

    /// <summary>How many requests <see cref="Requests"/> keeps; older ones are dropped.</summary>
    public const int MaxRecordedRequests = 4096;

    /// <summary>The largest creative answer accepted: 1 MB.</summary>
    public const int MaxCreativeBytes = 1024 * 1024;

    private readonly Uri? _server;
    private readonly TimeSpan _timeout;
    private readonly HttpClient _http;
    private readonly object _requestsGate = new();
    private readonly List<RecordedAdRequest> _requests = new();
    private int _seq = -1;
    private volatile AdOverlay? _showing;

    /// <param name="serverBase">The game's web server; null for an offline game.</param>
    /// <param name="timeout">How long one load may take; 10 s when not given.</param>
    /// <param name="handler">The message handler to send through; it stays the caller's to dispose.</param>
    public StandInAdvertising(Engine game, Uri? serverBase, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        Game = game;
        _server = serverBase == null ? null : ServerUris.AsDirectory(serverBase);
        _timeout = timeout is { } t && t > TimeSpan.Zero ? t : TimeSpan.FromSeconds(10);
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = Timeout.InfiniteTimeSpan;
        Events = new EventChannel(game.Log);
    }

    public Engine Game { get; }

    /// <summary>Every request received so far (the latest <see cref="MaxRecordedRequests"/>), oldest first.</summary>
    public IReadOnlyList<RecordedAdRequest> Requests
    {
        get { lock (_requestsGate) return _requests.ToArray(); }
    }

    /// <summary>The advert on screen, if any. Main thread only.</summary>
    public AdOverlay? Showing => _showing;

    internal EventChannel Events { get; }

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var work = Game.MainThread.BeginWork();
        Events.Post(() => MainThread.RunAs(work, () => onComplete(new InitializationStatus(true))));
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new StandInInterstitialAd(this, adUnitId);

    public IRewardedAd CreateRewarded(string adUnitId) => new StandInRewardedAd(this, adUnitId);

    public void Dispose() => _http.Dispose();

    internal void Record(RecordedAdRequest request)
    {
        lock (_requestsGate)
        {
            if (_requests.Count == MaxRecordedRequests) _requests.RemoveAt(0);
            _requests.Add(request);
        }
    }

    internal int NextSeq() => Interlocked.Increment(ref _seq);

    internal void SetShowing(AdOverlay? overlay, AdOverlay? expected)
    {
        if (_showing == expected) _showing = overlay;
    }

    /// <summary>A creative for one load, or the failure message an SDK would report.</summary>
    internal async Task<(AdvertCreative? Creative, string? Failure)> FetchCreativeAsync(AdKind kind, string unit, string npa, int seq)
    {
        if (_server == null) return (null, "No fill: no advert server (offline)");
        var kindName = KindName(kind);
        var uri = new Uri(_server,
            $"{ServerRoutes.AdvertCreative.TrimStart('/')}?kind={kindName}&unit={Uri.EscapeDataString(unit)}&npa={Uri.EscapeDataString(npa)}&seq={seq}");
        using var cts = new CancellationTokenSource(_timeout);
        try
        {
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (null, $"No fill: server answered {(int)response.StatusCode} ({response.ReasonPhrase})");
            if (await BoundedBody.ReadAsync(response.Content, MaxCreativeBytes, cts.Token).ConfigureAwait(false) is not { } body)
                return (null, $"No fill: the server's creative is larger than {MaxCreativeBytes / (1024 * 1024)} MB; refused");
            var wire = JsonSerializer.Deserialize(body, ContractJson.Of<AdvertCreative>());
            if (wire is not { Id: not null, Title: not null, Body: not null, Accent: not null } || wire.Kind != kindName)
                return (null, "No fill: the server's creative is incomplete");
            return (wire with { Unit = wire.Unit ?? unit, Seconds = Math.Clamp(wire.Seconds, 0, 300) }, null);
        }
        catch (OperationCanceledException)
        {
            return (null, $"No fill: server did not answer within {_timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return (null, $"No fill: server unreachable ({e.Message})");
        }
        catch (JsonException)
        {
            return (null, "No fill: the server's creative could not be read");
        }
    }

    /// <summary>The kind's name on the wire.</summary>
    internal static string KindName(AdKind kind) => kind == AdKind.Interstitial ? AdvertCreative.Interstitial : AdvertCreative.Rewarded;
}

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

/// <summary>A full-window advert shown between runs: loaded, opening and closed are raised for it.</summary>
public sealed class StandInInterstitialAd : StandInAd, IInterstitialAd
{
    internal StandInInterstitialAd(StandInAdvertising owner, string adUnitId) : base(owner, AdKind.Interstitial, adUnitId) { }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    /// <summary>Never raised: the stand-in's adverts link nowhere.</summary>
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

    private protected override void OnLoaded() => Raise(() => OnAdLoaded, EventArgs.Empty);
    private protected override void OnFailedToLoad(string message) => Raise(() => OnAdFailedToLoad, new AdFailedEventArgs(message));
    private protected override void OnShowBlocked() { }
    private protected override void OnOpened() => Raise(() => OnAdOpening, EventArgs.Empty);
    private protected override void OnCountdownEnded() { }
    private protected override void OnClosed() => Raise(() => OnAdClosed, EventArgs.Empty);
}

/// <summary>An advert watched for a reward: the reward is earned when its countdown ends, before it is closed.</summary>
public sealed class StandInRewardedAd : StandInAd, IRewardedAd
{
    public const string RewardType = "smaragd";
    public const double RewardAmount = 1;

    internal StandInRewardedAd(StandInAdvertising owner, string adUnitId) : base(owner, AdKind.Rewarded, adUnitId) { }

    public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    public event EventHandler<AdFailedEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    private protected override void OnLoaded() { }
    private protected override void OnFailedToLoad(string message) => Raise(() => OnAdFailedToLoad, new AdFailedEventArgs(message));
    private protected override void OnShowBlocked() => Raise(() => OnAdFailedToShow, new AdFailedEventArgs("Another advert is showing"));
    private protected override void OnOpened() { }
    private protected override void OnCountdownEnded() => Raise(() => OnUserEarnedReward, new Reward(RewardType, RewardAmount));
    private protected override void OnClosed() => Raise(() => OnAdClosed, EventArgs.Empty);
}

/// <summary>Runs callbacks on the thread pool one after another, in the order they were posted.</summary>
internal sealed class EventChannel(Log log)
{
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;

    public void Post(Action action)
    {
        lock (_gate)
            _tail = _tail.ContinueWith(_ => Run(action), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Completes when everything posted so far has run.</summary>
    public Task Drained
    {
        get { lock (_gate) return _tail; }
    }

    private void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { log.Write($"Advert event handler failed: {e.GetType().Name}: {e.Message}"); }
    }
}
