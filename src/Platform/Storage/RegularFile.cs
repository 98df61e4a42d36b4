using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace CinderMarrow.Platform.Storage;

/// <summary>
/// Reads the small files the game keeps or is handed (preferences, caches, settings, scripts): regular files only
/// (a symbolic link to one counts), up to a size bound. A FIFO, a device, a socket or a directory at the path is
/// refused without being read, so a link to /dev/zero cannot fill the memory and a FIFO cannot block the start.
/// </summary>
public static class RegularFile
{
    /// <summary>The default bound: far above any file the game writes (a save is a few kilobytes).</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The whole file, or null when nothing is at <paramref name="path"/>. Throws <see cref="UnauthorizedAccessException"/>
    /// when it may not be read and <see cref="IOException"/> (with a reason that fits a log line beside the path) when it is not a
    /// regular file, is larger than <paramref name="maxBytes"/>, or cannot be read.
    /// </summary>
    public static byte[]? ReadAllBytes(string path, int maxBytes = MaxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var handle = Open(path);
        if (handle == null) return null;

        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(0, RandomAccess.GetLength(handle)) + 1)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw TooLarge(maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            var read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (read == 0) break;
            total += read;
        }
        if (total > maxBytes) throw TooLarge(maxBytes);
        return total == buffer.Length ? buffer : buffer[..total];
    }

    private static IOException TooLarge(int maxBytes) =>
        new($"larger than {maxBytes / (1024 * 1024.0):0.##} MB, the most it may hold");

    /// <summary>An open handle on the regular file at the path; null when nothing is there.</summary>
    private static SafeFileHandle? Open(string path)
    {
        if (!OperatingSystem.IsLinux()) return OpenPortable(path);

        // Non-blocking, so that opening a FIFO without a writer returns at once; regular files ignore the flag.
        var fd = Libc.open(path, Libc.O_RDONLY | Libc.O_NONBLOCK | Libc.O_CLOEXEC);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is Libc.ENOENT or Libc.ENOTDIR) return null;
            var reason = Marshal.GetPInvokeErrorMessage(errno);
            if (errno == Libc.EACCES) throw new UnauthorizedAccessException(reason);
            throw new IOException(reason);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Libc.FileType(fd) is { } type && type != Libc.RegularType)
                throw new IOException($"it is {Libc.Describe(type)}, not a regular file");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static SafeFileHandle? OpenPortable(string path)
    {
        if (Directory.Exists(path)) throw new IOException("it is a directory, not a regular file");
        try
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    private static class Libc
    {
        public const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        public const int ENOENT = 2, EACCES = 13, ENOTDIR = 20;
        private const int AT_EMPTY_PATH = 0x1000;
        private const uint STATX_TYPE = 0x1;
        public const int TypeMask = 0xF000, RegularType = 0x8000; // S_IFMT, S_IFREG

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        /// <summary>The S_IFMT bits of the open file; null where the C library cannot tell (the read is still bounded).</summary>
        public static int? FileType(int fd)
        {
            // struct statx has one layout on every architecture: stx_mode is the 16-bit field at byte 28.
            var buffer = new byte[256];
            try
            {
                if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0) return null;
            }
            catch (EntryPointNotFoundException)
            {
                return null;
            }
            return BitConverter.ToUInt16(buffer, 28) & TypeMask;
        }

        public static string Describe(int type) => type switch
        {
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x4000 => "a directory",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a plain file",
        };
    }
}
