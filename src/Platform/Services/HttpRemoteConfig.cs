using System.Text.Json;
using System.Text.Json.Serialization;
using CinderMarrow.Contracts;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Net;
using CinderMarrow.Platform.Storage;

namespace CinderMarrow.Platform.Services;

/// <summary>
/// Remote configuration served by the game's web server (GET {server}/remote-settings, a JSON map of keys to
/// integers). The request runs on the thread pool; the delivered values change and <see cref="FetchCompleted"/>
/// is raised on the main thread, once per fetch, whatever goes wrong. Fresh values are kept in the data directory
/// so a later fetch that cannot reach the server can deliver them as the cached copy. An answer larger than
/// <see cref="MaxBodyBytes"/> is refused like an unreachable server. A setting with a built-in value (the game names
/// them) whose received value is not a 32-bit integer (a fraction, a text, a number too large) takes its built-in
/// value, with one line.
/// </summary>
public sealed partial class HttpRemoteConfig : IRemoteConfig, IDisposable
{
    public const string CacheFileName = "remote-config-cache.json";

    /// <summary>The largest settings answer accepted: 1 MB.</summary>
    public const int MaxBodyBytes = 1024 * 1024;

    private static readonly IReadOnlyDictionary<string, int> Empty = new Dictionary<string, int>(StringComparer.Ordinal);

    private readonly Engine _game;
    private readonly Uri? _settingsUri;
    private readonly TimeSpan _timeout;
    private readonly HttpClient _http;
    private readonly Func<string, int?> _builtIn;
    private volatile IReadOnlyDictionary<string, int> _values = Empty;

    /// <param name="serverBase">The game's web server; null for an offline game.</param>
    /// <param name="timeout">How long one fetch may take before it counts as failed.</param>
    /// <param name="handler">The message handler to send through; it stays the caller's to dispose.</param>
    /// <param name="builtInValue">The game's built-in value of a setting; null for a key the game does not read.</param>
    public HttpRemoteConfig(Engine game, Uri? serverBase, TimeSpan timeout, HttpMessageHandler? handler = null,
        Func<string, int?>? builtInValue = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "The time-out must be positive.");
        _game = game;
        _settingsUri = serverBase == null ? null : new Uri(ServerUris.AsDirectory(serverBase), ServerRoutes.RemoteSettings.TrimStart('/'));
        _timeout = timeout;
        // The time-out is applied per request, so the client itself never gives up on its own.
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = Timeout.InfiniteTimeSpan;
        _builtIn = builtInValue ?? (_ => null);
        CacheFile = Path.Combine(game.DataDirectory, CacheFileName);
    }

    public event Action<ConfigResponse>? FetchCompleted;

    /// <summary>Where the copy of the last fresh values is kept.</summary>
    public string CacheFile { get; }

    /// <summary>The origin of the values currently delivered; Default before the first fetch completed.</summary>
    public ConfigOrigin Origin { get; private set; } = ConfigOrigin.Default;

    public void FetchConfigs(object userAttributes, object appAttributes)
    {
        // The attribute records carry nothing this server needs. A fetch that throws delivers nothing.
        _game.MainThread.RunInBackground(FetchAsync, _ => Deliver(Empty, ConfigOrigin.Default, null, null));
    }

    public int GetInt(string key, int defaultValue = 0) =>
        key != null && _values.TryGetValue(key, out var value) ? value : defaultValue;

    public void Dispose() => _http.Dispose();

    private async Task FetchAsync()
    {
        var (values, failure, notes) = await FetchRemoteAsync().ConfigureAwait(false);
        ConfigOrigin origin;
        string? cacheNote = null;
        if (values != null)
        {
            origin = ConfigOrigin.Remote;
            cacheNote = WriteCache(values);
        }
        else
        {
            (values, cacheNote) = ReadCache();
            origin = values != null ? ConfigOrigin.Cached : ConfigOrigin.Default;
        }

        var delivered = values ?? Empty;
        _game.MainThread.Post(() => Deliver(delivered, origin, failure, cacheNote, notes));
    }

    /// <summary>Main thread: the values and their origin become current, and the fetch's completion is raised.</summary>
    private void Deliver(IReadOnlyDictionary<string, int> values, ConfigOrigin origin, string? failure, string? cacheNote,
        IReadOnlyList<string>? notes = null)
    {
        foreach (var note in notes ?? []) _game.Log.Write(note);
        if (failure != null) _game.Log.Write($"Remote config: {failure}");
        if (cacheNote != null) _game.Log.Write($"Remote config: {cacheNote}");
        _values = values;
        Origin = origin;
        var status = origin == ConfigOrigin.Remote ? ConfigRequestStatus.Success : ConfigRequestStatus.Failed;
        FetchCompleted?.Invoke(new ConfigResponse(origin, status));
    }

    /// <summary>The fresh values, or null and the reason they could not be had; lines about values taken as built-in.</summary>
    private async Task<(Dictionary<string, int>? Values, string? Failure, List<string>? Notes)> FetchRemoteAsync()
    {
        if (_settingsUri == null) return (null, "no server (offline)", null);
        using var cts = new CancellationTokenSource(_timeout);
        try
        {
            using var response = await _http.GetAsync(_settingsUri, HttpCompletionOption.ResponseHeadersRead, cts.Token)
                .ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (null, $"{_settingsUri} answered {(int)response.StatusCode} ({response.ReasonPhrase})", null);
            if (await BoundedBody.ReadAsync(response.Content, MaxBodyBytes, cts.Token).ConfigureAwait(false) is not { } bytes)
                return (null, $"{_settingsUri} answered more than {MaxBodyBytes / (1024 * 1024)} MB; refused", null);
            var notes = new List<string>();
            var values = Parse(bytes, notes);
            return values != null ? (values, null, notes) : (null, $"{_settingsUri} did not answer a JSON object", null);
        }
        catch (OperationCanceledException)
        {
            return (null, $"{_settingsUri} did not answer within {_timeout.TotalSeconds:0.###} s", null);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return (null, $"{_settingsUri} is unreachable ({e.Message})", null);
        }
    }

    /// <summary>
    /// A JSON object's integer members; null when the text is not a JSON object. A setting with a built-in value
    /// whose value is not a 32-bit integer takes its built-in value, with a line in <paramref name="notes"/>; other
    /// such members are left out.
    /// </summary>
    private Dictionary<string, int>? Parse(ReadOnlySpan<byte> json, List<string>? notes = null)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var value))
                    values[property.Name] = value;
                else if (_builtIn(property.Name) is { } builtIn)
                {
                    values[property.Name] = builtIn;
                    var raw = property.Value.GetRawText().ReplaceLineEndings(" ");
                    if (raw.Length > 40) raw = raw[..40] + "...";
                    notes?.Add($"Remote setting {property.Name} = {raw} is not an integer; using {builtIn}.");
                }
            }
            return values;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Replaces the cache file in one step (temp file, flushed, renamed); a note when that failed.</summary>
    private string? WriteCache(Dictionary<string, int> values)
    {
        var temp = $"{CacheFile}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, values, CacheJson.Default.DictionaryStringInt32);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, CacheFile, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return $"the settings could not be kept in {CacheFile} ({e.Message})";
        }
    }

    /// <summary>The cached values, or null with a note when the cache is there but cannot be used.</summary>
    private (Dictionary<string, int>? Values, string? Note) ReadCache()
    {
        try
        {
            return (RegularFile.ReadAllBytes(CacheFile, MaxBodyBytes) is { } bytes ? Parse(bytes) : null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"the cached settings in {CacheFile} cannot be read ({e.Message}); using the built-in values");
        }
    }

    [JsonSerializable(typeof(Dictionary<string, int>))]
    private sealed partial class CacheJson : JsonSerializerContext;
}

internal static class ServerUris
{
    /// <summary>The address with a path ending in '/', so relative paths resolve below it.</summary>
    public static Uri AsDirectory(Uri server)
    {
        if (!server.IsAbsoluteUri) throw new ArgumentException("The server address must be absolute.", nameof(server));
        if (server.AbsolutePath.EndsWith('/') && server.Query.Length == 0) return server;
        var b = new UriBuilder(server) { Query = "", Fragment = "" };
        if (!b.Path.EndsWith('/')) b.Path += "/";
        return b.Uri;
    }
}
