using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;

namespace CinderMarrow.Server;

/// <summary>A started server, or one starting on a worker thread (<see cref="GameServer.Begin"/>). Disposing it stops it.</summary>
public sealed class RunningGameServer : IAsyncDisposable
{
    private readonly object _gate = new();
    private readonly Socket? _listening;
    private WebApplication? _app;
    private bool _stopRequested;
    // Past building the host: the start opens the store and may write it, so a stop waits for it to end.
    private bool _starting;
    private int _stopped;

    internal RunningGameServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        _starting = true;
        BaseAddress = baseAddress;
        Ready = Task.CompletedTask;
    }

    internal RunningGameServer(Uri baseAddress, Socket listening, Task buildAfter, Func<WebApplication> build)
    {
        BaseAddress = baseAddress;
        _listening = listening;
        Ready = Task.Run(() => StartAsync(listening, buildAfter, build));
    }

    /// <summary>The address the server really listens on, ending in '/'.</summary>
    public Uri BaseAddress { get; }

    /// <summary>
    /// Completes once the server answers requests; faults with the reason it could not start (its socket is then
    /// closed, so clients are refused); cancelled when it was stopped before it had started.
    /// </summary>
    public Task Ready { get; }

    private async Task StartAsync(Socket socket, Task buildAfter, Func<WebApplication> build)
    {
        WebApplication? app = null;
        try
        {
            await buildAfter.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            lock (_gate)
                if (_stopRequested) throw new OperationCanceledException("The server was stopped before it had started.");
            app = build();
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
