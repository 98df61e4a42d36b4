using System.Text.Json;
using CinderMarrow.Contracts;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Net;

namespace CinderMarrow.Platform.Services;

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
    // The requests as they came, in a ring made once, so that recording one allocates nothing.
    private readonly (AdKind Kind, string Unit, IReadOnlyDictionary<string, string> Extras)[] _requests =
        new (AdKind, string, IReadOnlyDictionary<string, string>)[MaxRecordedRequests];
    private int _requestCount, _requestsEnd;
    private int _seq = -1;
    private volatile AdOverlay? _showing;
    private readonly Initialisation _initialisation;
    private readonly List<StandInInterstitialAd> _destroyedInterstitials = new(MaxKeptInterstitials);

    /// <summary>How many destroyed interstitials are kept to be handed out again.</summary>
    private const int MaxKeptInterstitials = 4;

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
        _initialisation = new Initialisation(game.MainThread, Events);
    }

    public Engine Game { get; }

    /// <summary>Every request received so far (the latest <see cref="MaxRecordedRequests"/>), oldest first.</summary>
    public IReadOnlyList<RecordedAdRequest> Requests
    {
        get
        {
            lock (_requestsGate)
            {
                var list = new RecordedAdRequest[_requestCount];
                for (var i = 0; i < list.Length; i++)
                {
                    var (kind, unit, extras) = _requests[(_requestsEnd - _requestCount + i + MaxRecordedRequests) % MaxRecordedRequests];
                    list[i] = new RecordedAdRequest(kind, unit, extras);
                }
                return list;
            }
        }
    }

    /// <summary>The advert on screen, if any. Main thread only.</summary>
    public AdOverlay? Showing => _showing;

    internal EventChannel Events { get; }

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (!_initialisation.TryBegin(onComplete)) InitializeAgain(onComplete);
    }

    /// <summary>An initialisation while the previous one's callback is still on its way: under a token of its own.</summary>
    private void InitializeAgain(Action<InitializationStatus> onComplete)
    {
        var work = Game.MainThread.BeginWork();
        Events.Post(() => MainThread.RunAs(work, () => onComplete(new InitializationStatus(true))));
    }

    /// <summary>
    /// A new interstitial for the unit. A destroyed one of the same unit whose work has all ended is handed out
    /// again as new, so the game's ask for a new advert after each failed load allocates nothing: as with real
    /// SDKs, a destroyed advert is not to be used again.
    /// </summary>
    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        lock (_destroyedInterstitials)
        {
            for (var i = 0; i < _destroyedInterstitials.Count; i++)
            {
                var kept = _destroyedInterstitials[i];
                if (kept.AdUnitId != adUnitId || !kept.TryRevive()) continue;
                _destroyedInterstitials.RemoveAt(i);
                return kept;
            }
        }
        return new StandInInterstitialAd(this, adUnitId);
    }

    /// <summary>Keeps a destroyed interstitial to hand out again.</summary>
    internal void Destroyed(StandInInterstitialAd ad)
    {
        lock (_destroyedInterstitials)
            if (_destroyedInterstitials.Count < MaxKeptInterstitials) _destroyedInterstitials.Add(ad);
    }

    public IRewardedAd CreateRewarded(string adUnitId) => new StandInRewardedAd(this, adUnitId);

    public void Dispose() => _http.Dispose();

    internal void Record(AdKind kind, string unit, IReadOnlyDictionary<string, string> extras)
    {
        lock (_requestsGate)
        {
            _requests[_requestsEnd] = (kind, unit, extras);
            _requestsEnd = (_requestsEnd + 1) % MaxRecordedRequests;
            if (_requestCount < MaxRecordedRequests) _requestCount++;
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
/// Runs callbacks on the thread pool one after another, in the order they were posted. Posting allocates
/// nothing: the callbacks wait in a queue that one work item of the channel's own drains.
/// </summary>
internal sealed class EventChannel(Log log) : IThreadPoolWorkItem
{
    private readonly object _gate = new();
    private readonly Queue<Action> _queue = new(16);
    private bool _draining;
    private List<TaskCompletionSource>? _drainedWaiters;

    public void Post(Action action)
    {
        lock (_gate)
        {
            _queue.Enqueue(action);
            if (_draining) return;
            _draining = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Completes when everything posted so far has run.</summary>
    public Task Drained
    {
        get
        {
            lock (_gate)
            {
                if (!_draining) return Task.CompletedTask;
                var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                (_drainedWaiters ??= new()).Add(waiter);
                return waiter.Task;
            }
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            Action? action = null;
            List<TaskCompletionSource>? drained = null;
            lock (_gate)
            {
                if (_queue.Count > 0) action = _queue.Dequeue();
                else
                {
                    _draining = false;
                    drained = _drainedWaiters;
                    _drainedWaiters = null;
                }
            }
            if (action == null)
            {
                if (drained != null)
                    foreach (var waiter in drained) waiter.SetResult();
                return;
            }
            Run(action);
        }
    }

    private void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { log.Write($"Advert event handler failed: {e.GetType().Name}: {e.Message}"); }
    }
}

/// <summary>
/// The SDK's initialisation as work that is begun again and again: the callback runs on the event channel, under
/// the work token this keeps.
/// </summary>
internal sealed class Initialisation
{
    private static readonly InitializationStatus Ready = new(true);
    private readonly MainThread _mainThread;
    private readonly EventChannel _events;
    private readonly IDisposable _token;
    private readonly Action _run;
    private Action<InitializationStatus>? _onComplete;

    public Initialisation(MainThread mainThread, EventChannel events)
    {
        _mainThread = mainThread;
        _events = events;
        _token = mainThread.IdleWork();
        _run = Run;
    }

    /// <summary>Posts <paramref name="onComplete"/>; false while the previous initialisation's callback has not run.</summary>
    public bool TryBegin(Action<InitializationStatus> onComplete)
    {
        if (!_mainThread.TryBeginWork(_token)) return false;
        _onComplete = onComplete;
        _events.Post(_run);
        return true;
    }

    private void Run()
    {
        var onComplete = _onComplete!;
        _onComplete = null;
        var previous = MainThread.Enter(_token);
        try { onComplete(Ready); }
        finally
        {
            MainThread.Enter(previous);
            _token.Dispose();
        }
    }
}
