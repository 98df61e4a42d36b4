using System.Runtime.InteropServices;

namespace CinderMarrow.Desktop.Cli;

/// <summary>
/// Ctrl+C (SIGINT) or SIGTERM while the game runs: the first asks the host to stop cleanly, a second one while it
/// is still stopping ends the process at once.
/// </summary>
public sealed class InterruptSignal : IDisposable
{
    private readonly CancellationTokenSource _received = new();
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;
    private int _signal;

    public InterruptSignal()
    {
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = !_received.IsCancellationRequested;
        Interlocked.CompareExchange(ref _signal, (int)context.Signal, 0);
        _received.Cancel();
    }

    public bool Received => _received.IsCancellationRequested;

    /// <summary>Whether the first signal was SIGTERM rather than Ctrl+C.</summary>
    public bool Terminated => Volatile.Read(ref _signal) == (int)PosixSignal.SIGTERM;

    /// <summary>Cancelled when the signal arrives.</summary>
    public CancellationToken Token => _received.Token;

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
        _received.Dispose();
    }
}
