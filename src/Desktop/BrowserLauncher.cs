using System.Diagnostics;

namespace CinderMarrow.Desktop;

/// <summary>Opens web addresses in the desktop's browser; only absolute http and https addresses are handed on.</summary>
public static class BrowserLauncher
{
    public static bool IsOpenable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    public static void Open(string url, Action<string> log)
    {
        if (!IsOpenable(url))
        {
            log($"Not opening '{url}': only http and https addresses are opened.");
            return;
        }
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            // The address is one argument, never parsed by a shell.
            using var p = Process.Start(new ProcessStartInfo(opener) { ArgumentList = { url }, UseShellExecute = false });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log($"Could not open the browser for {url}: {e.Message}");
        }
    }
}
