using System.Runtime.InteropServices;

namespace CinderMarrow.TestKit;

/// <summary>Named pipes for the tests of files the game must refuse without blocking.</summary>
public static class Fifo
{
    /// <summary>Makes a FIFO (mode 0600) at <paramref name="path"/>; throws when it cannot.</summary>
    public static void Make(string path)
    {
        if (Mkfifo(path, 0x180) != 0)
            throw new IOException($"mkfifo {path} failed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
