/*
 * Serves canned HTTP replies to tests over a real local socket. The constructor starts listening
 * and launches an accept loop, which hands each connection to its own ServeAsync task; that task
 * reads one request, asks the answer function for a reply and closes the connection. Connections
 * are kept in a list so that Dispose can also close those left without an answer.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CinderMarrow.Platform.Tests.Net;

/// <summary>A reply of <see cref="LoopbackServer"/>; without a length the body ends when the connection closes.</summary>
internal sealed record Reply(int Status, string Body, bool SendLength = true);

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 and a free port. <c>answer</c> maps the request path to a reply;
/// null means the server accepts the connection and never answers.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; Port reads the chosen one after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, Reply?> _answer;
    /// <summary>
    /// Locked on each use, since the accept loop and Dispose may touch it at the same time.
    /// </summary>
    private readonly List<TcpClient> _connections = new();

    public LoopbackServer(Func<string, Reply?> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Dispose()
    {
        // Stopping the listener makes the pending accept throw, which ends the loop in
        // AcceptAsync.
        _listener.Stop();
        lock (_connections)
        {
            foreach (var connection in _connections) connection.Dispose();
        }
    }

    private async Task AcceptAsync()
    {
        while (true)
        {
            TcpClient connection;
            try
            {
                connection = await _listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (_connections) _connections.Add(connection);
            _ = ServeAsync(connection);
        }
    }

    private async Task ServeAsync(TcpClient connection)
    {
        // A client that hangs up, or Dispose closing the socket halfway, ends this task quietly.
        try
        {
            var stream = connection.GetStream();
            // Without leaveOpen, disposing the reader on the null-reply return would close the
            // connection that is meant to stay silent.
            using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
            var requestLine = await reader.ReadLineAsync() ?? "";
            // Skips the headers up to the blank line; a request body is not read.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
            {
            }

            var parts = requestLine.Split(' ');
            // "GET /a HTTP/1.1" gives "/a"; a line without a space gives an empty path.
            var reply = _answer(parts.Length > 1 ? parts[1] : "");
            if (reply == null) return;

            var body = Encoding.UTF8.GetBytes(reply.Body);
            var head = new StringBuilder($"HTTP/1.1 {reply.Status} Status{reply.Status}\r\n")
                .Append("Content-Type: text/plain; charset=utf-8\r\n")
                .Append(reply.SendLength ? $"Content-Length: {body.Length}\r\n" : "")
                .Append("Connection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
            await stream.WriteAsync(body);
            // Closing is what marks the end of a body sent without a length.
            connection.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }
}
