using System.Runtime.InteropServices;

namespace CinderMarrow.Desktop.Window;

/// <summary>Whether an X server answers. Raylib's window creation crashes the process without one.</summary>
internal static partial class NativeDisplay
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    public static bool Available()
    {
        if (!OperatingSystem.IsLinux()) return true; // other platforms report failures through InitWindow
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
