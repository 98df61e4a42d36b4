using System.Diagnostics;
using System.Runtime.InteropServices;

namespace CinderMarrow.Desktop.Tests;

/// <summary>
/// A private Xvfb server for a test that opens a window inside the test process: it picks a free display
/// number well above the ones xvfb-run -a takes, and points this process's DISPLAY at it.
/// </summary>
internal sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process _server;
    private readonly string? _previous;

    private VirtualDisplay(Process server, string? previous)
    {
        _server = server;
        _previous = previous;
    }

    public static string? XvfbPath => GameExecutable.FindOnPath("Xvfb");

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    /// <summary>
    /// A display number nobody holds: no lock file, or one left by a server that is gone, whose lock and socket
    /// are then cleared away (a stale socket would look like a server that is ready).
    /// </summary>
    private static bool Free(int number)
    {
        var lockFile = $"/tmp/.X{number}-lock";
        if (!File.Exists(lockFile)) return true;
        try
        {
            var stale = int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && pid > 0 && !Directory.Exists($"/proc/{pid}");
            if (!stale) return false;
            File.Delete(lockFile);
            File.Delete($"/tmp/.X11-unix/X{number}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static VirtualDisplay Start()
    {
        var number = Enumerable.Range(200 + Environment.ProcessId % 100, 200).First(Free);
        var server = Process.Start(new ProcessStartInfo(XvfbPath!)
        {
            ArgumentList = { $":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var socket = $"/tmp/.X11-unix/X{number}";
        var watch = Stopwatch.StartNew();
        while (!File.Exists(socket) && watch.Elapsed < TimeSpan.FromSeconds(15) && !server.HasExited) Thread.Sleep(20);
        Assert.True(File.Exists(socket), $"Xvfb :{number} did not start");
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        // Native code (X11, GLFW) reads the C environment, which Environment.SetEnvironmentVariable leaves alone.
        SetEnv("DISPLAY", $":{number}", 1);
        Environment.SetEnvironmentVariable("DISPLAY", $":{number}");
        return new VirtualDisplay(server, previous);
    }

    public void Dispose()
    {
        if (_previous == null) UnsetEnv("DISPLAY");
        else SetEnv("DISPLAY", _previous, 1);
        Environment.SetEnvironmentVariable("DISPLAY", _previous);
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
