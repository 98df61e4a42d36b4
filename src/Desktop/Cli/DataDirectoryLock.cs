using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace CinderMarrow.Desktop.Cli;

/// <summary>
/// One running game per data directory, held while the game runs: an exclusive lock on the directory itself
/// (which a second game cannot miss, whatever happens to the files in it) and on its lock file. The operating
/// system drops both with the process, so a crashed game leaves nothing that blocks the next.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = ".lock";

    private readonly FileStream _file;
    private readonly SafeFileHandle? _directory;

    private DataDirectoryLock(FileStream file, SafeFileHandle? directory)
    {
        _file = file;
        _directory = directory;
    }

    /// <summary>Takes the lock, or returns null when another game holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be opened for another reason.</exception>
    /// <exception cref="UnauthorizedAccessException">The lock file cannot be created in the directory.</exception>
    public static DataDirectoryLock? TryAcquire(string directory)
    {
        var held = LockDirectory(directory, out var directoryHandle);
        if (!held) return null;
        var path = Path.Combine(directory, FileName);
        try
        {
            // FileShare.None is an exclusive lock that every other opener of the file runs into (flock on Unix).
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataDirectoryLock(file, directoryHandle);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            directoryHandle?.Dispose();
            return null;
        }
        catch
        {
            directoryHandle?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// flock on the directory (Linux and macOS); false when another game holds it. Where the directory cannot be
    /// opened or locked at all, the lock file alone decides.
    /// </summary>
    private static bool LockDirectory(string directory, out SafeFileHandle? handle)
    {
        handle = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return true;
        int fd;
        try
        {
            fd = Posix.open(Path.GetFullPath(directory), 0 /* O_RDONLY */);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
        if (fd < 0) return true;
        handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Posix.flock(fd, Posix.LOCK_EX | Posix.LOCK_NB) == 0) return true;
        var errno = Marshal.GetLastPInvokeError();
        if (errno != (OperatingSystem.IsLinux() ? 11 : 35)) return true; // not EWOULDBLOCK: the file lock decides
        handle.Dispose();
        handle = null;
        return false;
    }

    /// <summary>The lock is taken: EWOULDBLOCK from flock (Linux 11, macOS 35), or a Windows sharing violation.</summary>
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? e.HResult == unchecked((int)0x80070020)
        : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose()
    {
        _file.Dispose();
        _directory?.Dispose();
    }

    private static class Posix
    {
        public const int LOCK_EX = 2, LOCK_NB = 4;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int flock(int fd, int operation);
    }
}
