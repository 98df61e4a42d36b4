using System.Runtime.InteropServices;

namespace CinderMarrow.Desktop.Cli;

/// <summary>
/// Ctrl+C (SIGINT) while the game runs: the first asks the host to stop cleanly, a second one while it is still
/// stopping ends the process at once.
/// </summary>
public sealed class InterruptSignal : IDisposable
{
    private readonly CancellationTokenSource _received = new();
    private readonly PosixSignalRegistration _registration;

    public InterruptSignal()
    {
        _registration = PosixSignalRegistration.Create(PosixSignal.SIGINT, context =>
        {
            context.Cancel = !_received.IsCancellationRequested;
            _received.Cancel();
        });
    }

    public bool Received => _received.IsCancellationRequested;

    /// <summary>Cancelled when the signal arrives.</summary>
    public CancellationToken Token => _received.Token;

    public void Dispose()
    {
        _registration.Dispose();
        _received.Dispose();
    }
}
