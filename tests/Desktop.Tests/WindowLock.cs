namespace CinderMarrow.Desktop.Tests;

/// <summary>
/// One game window at a time on this machine, across test processes: Mesa's GL set-up inside raylib's window
/// start, run by several processes at once on a loaded machine, now and then hands back a null GL function and
/// the process dies (exit 139). Held from before the window opens until the game has ended.
/// </summary>
internal static class WindowLock
{
    private static readonly string FilePath = Path.Combine(Path.GetTempPath(), "cinder-marrow-test-window.lock");

    public static IDisposable Hold()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // FileShare.None takes an exclusive lock on the file that other processes see.
                return new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < TimeSpan.FromMinutes(10))
            {
                Thread.Sleep(50);
            }
        }
    }
}
