using System.Runtime.InteropServices;

namespace CinderMarrow.Desktop.Cli;

/// <summary>
/// Ctrl+C (SIGINT), SIGTERM, SIGHUP (the terminal closed) or SIGQUIT while the game runs: the first asks the host
/// to stop cleanly, with the quit's last save, and a second one while it is still stopping ends the process at once.
/// </summary>
public sealed class InterruptSignal : IDisposable
{
    private static readonly PosixSignal[] Handled = [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT];

    private readonly CancellationTokenSource _received = new();
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _signal;

    public InterruptSignal()
    {
        foreach (var signal in Handled) _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = !_received.IsCancellationRequested;
        Interlocked.CompareExchange(ref _signal, (int)context.Signal, 0);
        _received.Cancel();
    }

    public bool Received => _received.IsCancellationRequested;

    /// <summary>The first signal's name ("SIGTERM"); null before one arrived.</summary>
    public string? Name => Received ? ((PosixSignal)Volatile.Read(ref _signal)).ToString() : null;

    /// <summary>The shell's exit code for a process that signal ended: 128 plus its number (130 for Ctrl+C, 143 for SIGTERM).</summary>
    public int ExitCode => 128 + (PosixSignal)Volatile.Read(ref _signal) switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGQUIT => 3,
        _ => 15,
    };

    /// <summary>Cancelled when the signal arrives.</summary>
    public CancellationToken Token => _received.Token;

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _received.Dispose();
    }
}
