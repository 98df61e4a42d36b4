using System.Diagnostics;

namespace CinderMarrow.Desktop;

/// <summary>Opens web addresses in the desktop's browser; only absolute http and https addresses are handed on.</summary>
public static class BrowserLauncher
{
    /// <summary>How long an opener that fails is waited for: xdg-open without a browser answers within a moment.</summary>
    private static readonly TimeSpan FailureWait = TimeSpan.FromSeconds(5);

    public static bool IsOpenable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    /// <summary>The program that hands an address to the browser here.</summary>
    public static string Opener => OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>
    /// Hands the address to the browser. False when it cannot be: not an http(s) address, or no opener on the
    /// PATH or it would not start. An opener that starts and then exits with an error (xdg-open finding no
    /// browser) calls <paramref name="failedLater"/> from another thread.
    /// </summary>
    public static bool Open(string url, Action<string> log, Action? failedLater = null, string? pathVariable = null)
    {
        if (!IsOpenable(url))
        {
            log($"Not opening '{url}': only http and https addresses are opened.");
            return false;
        }
        var opener = Opener;
        if (!OperatingSystem.IsWindows() && !OnPath(opener, pathVariable ?? Environment.GetEnvironmentVariable("PATH")))
        {
            log($"No browser can be opened here ({opener} is not installed); showing the address {url}.");
            return false;
        }
        try
        {
            // The address is one argument, never parsed by a shell.
            var p = Process.Start(new ProcessStartInfo(opener) { ArgumentList = { url }, UseShellExecute = false });
            if (p == null) return false;
            _ = Task.Run(() =>
            {
                using (p)
                {
                    // An opener may stay with the browser it started: only a quick failure counts.
                    if (!p.WaitForExit(FailureWait) || p.ExitCode == 0) return;
                    log($"{opener} could not open {url} (exit {p.ExitCode}); showing the address.");
                    failedLater?.Invoke();
                }
            });
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log($"Could not open the browser for {url}: {e.Message}");
            return false;
        }
    }

    private static bool OnPath(string name, string? pathVariable) =>
        (pathVariable ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(dir => File.Exists(Path.Combine(dir, name)));
}
