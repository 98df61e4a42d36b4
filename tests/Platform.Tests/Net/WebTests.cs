/*
 * Checks that a web request ends with the right result, code, text and error, and that its outcome
 * reaches the caller only on the main thread. The requests go to a loopback server with canned
 * replies, to a closed port, to malformed addresses or to a handler given by the test. Drive is
 * the common path: it waits until the outcome is posted, confirms that the request still looks
 * unfinished, then runs the queue once. The tests read the outcome after that.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using CinderMarrow.Platform.Net;

namespace CinderMarrow.Platform.Tests.Net;

public sealed class WebTests : IDisposable
{
    /// <summary>
    /// The limit is inclusive: a body of 1024 characters x is accepted and one of 1025 is refused.
    /// Keeping it small keeps both bodies cheap.
    /// </summary>
    private const int Cap = 1024;

    private readonly MainThread _mainThread = new();
    private readonly Log _log = new(console: false);
    private readonly Web _web;
    private readonly LoopbackServer _server;

    public WebTests()
    {
        _web = new Web(_mainThread) { MaxResponseBytes = Cap };
        // The unsized replies leave out the length, so the limit has to hold on the bytes read and
        // not on an announced size. A path outside the table gives null, which the tests use as a
        // server that never answers.
        _server = new LoopbackServer(path => path switch
        {
            "/gettime" => new Reply(200, "1700000000 ✓"),
            "/created" => new Reply(201, ""),
            "/missing" => new Reply(404, "not here"),
            "/broken" => new Reply(500, "oops"),
            "/cap" => new Reply(200, new string('x', Cap)),
            "/cap-unsized" => new Reply(200, new string('x', Cap), SendLength: false),
            "/over" => new Reply(200, new string('x', Cap + 1)),
            "/over-unsized" => new Reply(200, new string('x', Cap + 1), SendLength: false),
            _ => null,
        });
    }

    /// <summary>
    /// One test disposes _web itself, so this can be the second call on it.
    /// </summary>
    public void Dispose()
    {
        _web.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// A null text stands for the full body of Cap characters, since an attribute takes only
    /// constants. An oversized answer keeps its code 200 but loses its text and counts as a
    /// connection error.
    /// </summary>
    [Theory]
    [InlineData("/gettime", WebResult.Success, 200, "1700000000 ✓")]
    [InlineData("/created", WebResult.Success, 201, "")]
    [InlineData("/missing", WebResult.ProtocolError, 404, "not here")]
    [InlineData("/broken", WebResult.ProtocolError, 500, "oops")]
    [InlineData("/cap", WebResult.Success, 200, null)]
    [InlineData("/cap-unsized", WebResult.Success, 200, null)]
    [InlineData("/over", WebResult.ConnectionError, 200, "")]
    [InlineData("/over-unsized", WebResult.ConnectionError, 200, "")]
    public void A_server_answer_completes_with_its_outcome(string path, WebResult result, int code, string? text)
    {
        var url = _server.Url(path);
        var op = _web.Get(url);

        Drive(op);

        Assert.Equal(result, op.Result);
        Assert.Equal(code, op.ResponseCode);
        Assert.Equal(text ?? new string('x', Cap), op.Text);
        Assert.Equal(url, op.Url);
        switch (result)
        {
            case WebResult.Success: Assert.Equal("", op.Error); break;
            case WebResult.ProtocolError: Assert.Contains(code.ToString(), op.Error); break;
            default: Assert.Equal("Response too large", op.Error); break;
        }
    }

    [Fact]
    public void Nothing_listening_is_a_connection_error()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves a port number on
        // which nothing answers.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var op = _web.Get($"http://127.0.0.1:{port}/gettime");
        Drive(op);

        Assert.Equal(WebResult.ConnectionError, op.Result);
        Assert.Equal(0, op.ResponseCode);
        Assert.NotEqual("", op.Error);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_as_a_connection_error()
    {
        // The 200 ms limit lies far below the 10 seconds Drive allows, so the request's own time
        // out ends it.
        var op = _web.Get(_server.Url("/silent"), TimeSpan.FromMilliseconds(200));
        Drive(op);

        Assert.Equal(WebResult.ConnectionError, op.Result);
        Assert.Equal(0, op.ResponseCode);
        Assert.Contains("timed out", op.Error);
    }

    /// <summary>
    /// Covers plain text, an empty string, a path without a host, another scheme and a scheme
    /// without a host. Drive also proves that these outcomes go through the queue instead of being
    /// set inside Get.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("")]
    [InlineData("/gettime")]
    [InlineData("ftp://127.0.0.1/gettime")]
    [InlineData("http://")]
    public void A_malformed_url_completes_as_a_connection_error_without_throwing(string url)
    {
        var op = _web.Get(url);
        Drive(op);

        Assert.Equal(WebResult.ConnectionError, op.Result);
        Assert.Equal(0, op.ResponseCode);
        Assert.Contains("Malformed URL", op.Error);
    }

    [Theory]
    [InlineData("/gettime", WebResult.Success, "1700000000 ✓")]
    [InlineData("/missing", WebResult.ProtocolError, "not here")]
    [InlineData("not a url", WebResult.ConnectionError, "")]
    public void A_kept_request_is_sent_again_with_each_outcome_and_not_while_in_flight(string path, WebResult result, string text)
    {
        var url = path.StartsWith('/') ? _server.Url(path) : path;
        var request = _web.Request(url);
        Assert.False(request.IsDone);

        // Keeps the smallest figure of three sends, so one-time costs of the first do not count.
        // Only allocations on the calling thread are measured, not those of the background work.
        long sendBytes = long.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(_web.Send(request));
            sendBytes = Math.Min(sendBytes, GC.GetAllocatedBytesForCurrentThread() - before);
            // The outcome waits for the queue, so even a malformed address still counts as in
            // flight here.
            Assert.False(_web.Send(request), "sent again while in flight");
            Drive(request);
            Assert.Equal(result, request.Result);
            Assert.Equal(text, request.Text);
            Assert.Equal(url, request.Url);
            if (result == WebResult.ConnectionError) Assert.Contains("Malformed URL", request.Error);
        }
        Assert.Equal(0, sendBytes);
        // A request belongs to the Web that made it. Another one refuses it, even on the same main
        // thread.
        Assert.Throws<ArgumentException>(() => new Web(_mainThread).Send(request));
    }

    [Fact]
    public void Disposing_ends_requests_in_flight_and_refuses_new_ones()
    {
        // Without a time out, only the dispose can end this request. Its outcome is still posted,
        // which is why Drive works afterwards.
        var op = _web.Get(_server.Url("/silent"), Timeout.InfiniteTimeSpan);
        _web.Dispose();
        Drive(op);

        Assert.Equal(WebResult.ConnectionError, op.Result);
        Assert.Throws<ObjectDisposedException>(() => _web.Get(_server.Url("/gettime")));
    }

    [Fact]
    public async Task A_given_handler_carries_the_requests_and_is_left_to_its_owner()
    {
        using var handler = new Latin1Handler();
        var web = new Web(_mainThread, handler);
        var op = web.Get("http://game.invalid/gettime");
        Drive(op);
        web.Dispose();

        Assert.Equal(WebResult.Success, op.Result);
        Assert.Equal("café", op.Text);
        // Using the handler again after web.Dispose shows that it was left open, as a disposed Web
        // must not close what it was given.
        using var client = new HttpClient(handler);
        Assert.Equal("café", await client.GetStringAsync("http://game.invalid/again"));
    }

    /// <summary>
    /// Waits for the request to post its outcome, checks that it is not done before the main thread runs the
    /// queue, then runs it once, as the game loop does at the start of a frame.
    /// </summary>
    private void Drive(WebRequestOperation op)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (_mainThread.Pending == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{op.Url} never posted its outcome");
            Thread.Sleep(1);
        }
        Assert.False(op.IsDone);
        Assert.Equal(WebResult.InProgress, op.Result);

        var mainThreadId = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the check below also fails if Completed is not
        // raised. A kept request is driven several times, and each handler writes to its own
        // local.
        var completedOn = -1;
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        _mainThread.RunPending(_log);

        Assert.True(op.IsDone);
        Assert.Equal(mainThreadId, completedOn);
        // Failed requests pass through here too, so their outcomes must not show up in the log.
        Assert.Empty(_log.Lines);
    }

    private sealed class Latin1Handler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // In Latin-1 the é is a single byte that is not valid UTF-8 here, so the text comes
            // out right only if the declared charset is used.
            var content = new ByteArrayContent(Encoding.Latin1.GetBytes("café"));
            content.Headers.ContentType = new("text/plain") { CharSet = "iso-8859-1" };
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content, RequestMessage = request });
        }
    }
}
