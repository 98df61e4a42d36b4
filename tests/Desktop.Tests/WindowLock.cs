namespace CinderMarrow.Desktop.Tests;

/// <summary>
/// At most <see cref="Slots"/> game windows at once on this machine, across test processes: window starts run by
/// many processes at once on a loaded machine (Mesa's GL set-up inside raylib's window start) were one suspect of
/// the exit 139 crashes, and a few at a time keep the test runs of several worktrees moving.
/// </summary>
internal static class WindowLock
{
    public const int Slots = 3;

    public static IDisposable Hold()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; ; i = (i + 1) % Slots)
        {
            try
            {
                // FileShare.None takes an exclusive lock on the file that other processes see.
                var path = Path.Combine(Path.GetTempPath(), $"cinder-marrow-test-window-{i}.lock");
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < TimeSpan.FromMinutes(20))
            {
                if (i == Slots - 1) Thread.Sleep(50);
            }
        }
    }
}
