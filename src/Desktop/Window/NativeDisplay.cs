using System.Runtime.InteropServices;

namespace CinderMarrow.Desktop.Window;

/// <summary>
/// Whether an X server answers. Raylib's window creation crashes the process without one. The connection that
/// found the server stays open until <see cref="Release"/>, once the window has its own: an X server whose last
/// client leaves resets itself (Xvfb and xvfb-run do, unless started with -noreset), a window that connects during
/// that reset cannot open its display, and raylib then goes on into its GL set-up with no GL and dies (exit 139).
/// </summary>
internal static partial class NativeDisplay
{
    private static readonly Lock Gate = new();
    private static IntPtr s_held;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    public static bool Available()
    {
        if (!OperatingSystem.IsLinux()) return true; // other platforms report failures through InitWindow
        lock (Gate)
        {
            if (s_held != IntPtr.Zero) return true;
            try
            {
                s_held = XOpenDisplay(IntPtr.Zero);
                return s_held != IntPtr.Zero;
            }
            catch (DllNotFoundException) { return false; }
            catch (EntryPointNotFoundException) { return false; }
        }
    }

    /// <summary>Closes the connection <see cref="Available"/> kept; call once the window is open (or failed to open).</summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (s_held == IntPtr.Zero) return;
            XCloseDisplay(s_held);
            s_held = IntPtr.Zero;
        }
    }
}
