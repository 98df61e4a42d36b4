using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;

namespace CinderMarrow.Server;

/// <summary>A started server, or one starting on a worker thread (<see cref="GameServer.Begin"/>). Disposing it stops it.</summary>
public sealed class RunningGameServer : IAsyncDisposable
{
    private readonly object _gate = new();
    private readonly TaskCompletionSource<Uri> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Socket? _listening;
    private WebApplication? _app;
    private bool _stopRequested;
    // Past building the host: the start opens the store and may write it, so a stop waits for it to end.
    private bool _starting;
    private int _stopped;

    internal RunningGameServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        _starting = true;
        _address.SetResult(baseAddress);
        Ready = Task.CompletedTask;
    }

    internal RunningGameServer(Func<(Socket Socket, IPEndPoint EndPoint, Uri Address)> listen, Func<Socket, IPEndPoint, WebApplication> build)
    {
        Ready = Task.Run(() => StartAsync(listen, build));
        // Observed here: a failed start is reported through Ready and BaseAddress, not as an unobserved task.
        _address.Task.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    /// <summary>
    /// The address the server really listens on, ending in '/'. For a server begun in the background this waits
    /// until its socket is bound, and throws the <see cref="IOException"/> that kept it from being bound.
    /// </summary>
    public Uri BaseAddress => _address.Task.GetAwaiter().GetResult();

    /// <summary>
    /// Completes once the server answers requests; faults with the reason it could not start (its socket is then
    /// closed, so clients are refused); cancelled when it was stopped before it had started.
    /// </summary>
    public Task Ready { get; }

    private async Task StartAsync(Func<(Socket Socket, IPEndPoint EndPoint, Uri Address)> listen, Func<Socket, IPEndPoint, WebApplication> build)
    {
        Socket socket;
        IPEndPoint bound;
        try
        {
            (socket, bound, var address) = listen();
            lock (_gate) _listening = socket;
            _address.SetResult(address);
        }
        catch (Exception e)
        {
            _address.SetException(e);
            throw;
        }

        WebApplication? app = null;
        try
        {
            lock (_gate)
                if (_stopRequested) throw new OperationCanceledException("The server was stopped before it had started.");
            app = build(socket, bound);
            lock (_gate)
            {
                if (_stopRequested) throw new OperationCanceledException("The server was stopped before it had started.");
                _app = app;
                _starting = true;
            }
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            if (app != null) await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Stops listening and lets running requests finish. A server still building its host is not waited for:
    /// it has neither written nor answered anything yet, and drops what it built.
    /// </summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        bool starting;
        lock (_gate)
        {
            _stopRequested = true;
            starting = _starting;
            if (!starting) _listening?.Dispose();
        }
        if (!starting) return;
        try
        {
            await Ready.ConfigureAwait(false);
        }
        catch (Exception)
        {
            return; // it did not start, and has let go of what it had
        }
        await _app!.StopAsync(ct).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        if (Ready.IsCompletedSuccessfully && Interlocked.Exchange(ref _app, null) is { } app)
            await app.DisposeAsync().ConfigureAwait(false);
    }
}
