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
