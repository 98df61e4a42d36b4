using System.Globalization;
using System.Text;

namespace CinderMarrow.Platform.Net;

/// <summary>
/// HTTP GET requests for the game. Each request runs on the thread pool; its outcome is posted to
/// <see cref="MainThread"/>, so the operation completes on the main thread at the start of a frame.
/// One <see cref="HttpClient"/> serves every request of an instance. Disposing the instance ends requests
/// still in flight as connection errors.
/// </summary>
public sealed class Web : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const int DefaultMaxResponseBytes = 4 * 1024 * 1024;

    private readonly MainThread _mainThread;
    private readonly HttpClient _client;
    private readonly CancellationTokenSource _disposed = new();

    /// <param name="handler">The message handler to send through; it stays the caller's to dispose.
    /// Without one a socket handler of our own is used.</param>
    public Web(MainThread mainThread, HttpMessageHandler? handler = null)
    {
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _client = handler == null
            ? new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) }, disposeHandler: true)
            : new HttpClient(handler, disposeHandler: false);
        // Each request has its own time-out.
        _client.Timeout = Timeout.InfiniteTimeSpan;
    }

    /// <summary>A larger body ends the request as a connection error, "Response too large".</summary>
    public int MaxResponseBytes { get; init; } = DefaultMaxResponseBytes;

    /// <summary>
    /// Starts a GET of <paramref name="url"/> (http or https). A malformed address does not throw: the operation
    /// completes with <see cref="WebResult.ConnectionError"/> on the next frame.
    /// </summary>
    /// <param name="timeout">For the whole request, body included; 10 s when not given.</param>
    public WebRequestOperation Get(string url, TimeSpan? timeout = null)
    {
        ObjectDisposedException.ThrowIf(_disposed.IsCancellationRequested, this);
        var limit = CheckedTimeout(timeout);

        var operation = new WebRequestOperation(url ?? "");
        if (HttpUri(url) is not { } uri)
        {
            Post(operation, new Outcome(WebResult.ConnectionError, 0, "", $"Malformed URL: {url}"));
            return operation;
        }

        _mainThread.RunInBackground(() => SendAsync(operation, uri, limit),
            e => operation.Finish(WebResult.ConnectionError, 0, "", e.Message));
        return operation;
    }

    /// <summary>The request's time-out: 10 s when not given; positive (or infinite) and at most 24 days.</summary>
    private static TimeSpan CheckedTimeout(TimeSpan? timeout)
    {
        var limit = timeout ?? DefaultTimeout;
        if (limit != Timeout.InfiniteTimeSpan && (limit <= TimeSpan.Zero || limit.TotalMilliseconds > int.MaxValue))
            throw new ArgumentOutOfRangeException(nameof(timeout), limit, "The time-out must be positive and at most 24 days.");
        return limit;
    }

    /// <summary>The address when it is an absolute http or https one; null otherwise.</summary>
    private static Uri? HttpUri(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    /// <summary>
    /// A GET of <paramref name="url"/> made once and sent again and again with <see cref="Send"/>, for an owner that
    /// asks the same thing repeatedly (a connectivity check): a send allocates nothing on the main thread.
    /// </summary>
    /// <param name="timeout">For each send, body included; 10 s when not given.</param>
    public WebRequestOperation Request(string url, TimeSpan? timeout = null)
    {
        var limit = CheckedTimeout(timeout);
        var request = new WebRequestOperation(url ?? "");
        request.Kept = new WebRequestOperation.Resend(this, request, HttpUri(url), limit, _mainThread.IdleWork());
        return request;
    }

    /// <summary>
    /// Sends a request made by <see cref="Request"/> as <see cref="Get"/> starts one: it reads
    /// <see cref="WebResult.InProgress"/> again and completes on the main thread with the new outcome. False, and
    /// nothing sent, while its last send has not completed.
    /// </summary>
    public bool Send(WebRequestOperation request)
    {
        ObjectDisposedException.ThrowIf(_disposed.IsCancellationRequested, this);
        if (request.Kept is not { } kept || kept.Web != this) throw new ArgumentException("Not a request made by this instance's Request.", nameof(request));
        if (!request.IsDone && kept.Sent) return false;
        request.Restart();
        kept.Sent = true;
        if (kept.Uri == null)
        {
            _mainThread.Post(kept.Malformed);
            return true;
        }
        // The last send's answer can run before its thread has ended the work token: that send gets a new one.
        if (!_mainThread.TryBeginWork(kept.Token))
        {
            request.Kept = kept = new WebRequestOperation.Resend(this, request, kept.Uri, kept.Timeout, _mainThread.IdleWork()) { Sent = true };
            _mainThread.TryBeginWork(kept.Token);
        }
        ThreadPool.UnsafeQueueUserWorkItem(kept, preferLocal: false);
        return true;
    }

    /// <summary>The background half of a send; posts the outcome and ends the request's work token.</summary>
    internal async Task SendKeptAsync(WebRequestOperation.Resend kept)
    {
        try { await SendAsync(kept.Request, kept.Uri!, kept.Timeout).ConfigureAwait(false); }
        catch (Exception e)
        {
            _mainThread.PostFailure(kept.Token, e, error => kept.Request.Finish(WebResult.ConnectionError, 0, "", error.Message));
        }
        finally { kept.Token.Dispose(); }
    }

    public void Dispose()
    {
        if (_disposed.IsCancellationRequested) return;
        _disposed.Cancel();
        _client.Dispose();
    }

    private async Task SendAsync(WebRequestOperation operation, Uri uri, TimeSpan timeout)
    {
        Outcome outcome;
        var code = 0;
        try
        {
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token);
            cancel.CancelAfter(timeout);
            try
            {
                using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
                code = (int)response.StatusCode;
                var body = await ReadBodyAsync(response.Content, cancel.Token);
                if (body == null)
                    outcome = new Outcome(WebResult.ConnectionError, code, "", "Response too large");
                else if (response.IsSuccessStatusCode)
                    outcome = new Outcome(WebResult.Success, code, body, "");
                else
                    outcome = new Outcome(WebResult.ProtocolError, code, body, $"HTTP {code} {response.ReasonPhrase}".TrimEnd());
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested && !_disposed.IsCancellationRequested)
            {
                var seconds = timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
                outcome = new Outcome(WebResult.ConnectionError, code, "", $"Request timed out after {seconds} s");
            }
        }
        catch (Exception) when (_disposed.IsCancellationRequested)
        {
            outcome = new Outcome(WebResult.ConnectionError, code, "", "Request aborted");
        }
        catch (Exception e)
        {
            // Refused, host not found, connection reset: no (complete) answer.
            outcome = new Outcome(WebResult.ConnectionError, code, "", e.InnerException is { } inner && !e.Message.Contains(inner.Message) ? $"{e.Message} ({inner.Message})" : e.Message);
        }
        Post(operation, outcome);
    }

    /// <summary>The body as text; null when it is larger than <see cref="MaxResponseBytes"/>.</summary>
    private async Task<string?> ReadBodyAsync(HttpContent content, CancellationToken cancel) =>
        await BoundedBody.ReadAsync(content, MaxResponseBytes, cancel) is { } body
            ? Decode(body, content.Headers.ContentType?.CharSet)
            : null;

    private static string Decode(ReadOnlySpan<byte> bytes, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
            }
        }
        var preamble = encoding.Preamble;
        if (bytes.StartsWith(preamble)) bytes = bytes[preamble.Length..];
        return encoding.GetString(bytes);
    }

    private void Post(WebRequestOperation operation, Outcome outcome) =>
        _mainThread.Post(() => operation.Finish(outcome.Result, outcome.Code, outcome.Text, outcome.Error));

    private readonly record struct Outcome(WebResult Result, int Code, string Text, string Error);
}
