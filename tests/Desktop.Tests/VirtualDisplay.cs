using System.Diagnostics;
using System.Runtime.InteropServices;

namespace CinderMarrow.Desktop.Tests;

/// <summary>
/// A private Xvfb server. Xvfb picks a free display number itself (-displayfd) and reports it once it takes
/// connections, so test processes running side by side never race for one number: a client of a display
/// whose server belonged to another test, and went away under it, died in native code (exit 139). A display
/// holds a <see cref="WindowLock"/> slot while it lives.
/// </summary>
internal sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process _server;
    private readonly IDisposable _window;
    private readonly string? _previous;
    private readonly bool _forThisProcess;

    private VirtualDisplay(IDisposable window, Process server, string name, string? previous, bool forThisProcess)
    {
        _window = window;
        _server = server;
        Name = name;
        _previous = previous;
        _forThisProcess = forThisProcess;
    }

    public static string? XvfbPath => GameExecutable.FindOnPath("Xvfb");

    /// <summary>The DISPLAY value of this server, for example ":3".</summary>
    public string Name { get; }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    /// <summary>Starts a server and waits until it takes connections.</summary>
    /// <param name="forThisProcess">Points this process's DISPLAY at it (for a window opened in the test itself).</param>
    public static VirtualDisplay Start(bool forThisProcess = true)
    {
        var window = WindowLock.Hold();
        var server = Process.Start(new ProcessStartInfo(XvfbPath!)
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        var display = -1;
        if (!number.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(number.Result, out display))
        {
            if (!server.HasExited) server.Kill();
            server.Dispose();
            window.Dispose();
            Assert.Fail("Xvfb did not report a display within 30 s");
        }
        var name = ":" + display;
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        if (forThisProcess)
        {
            // Native code (X11, GLFW) reads the C environment, which Environment.SetEnvironmentVariable leaves alone.
            SetEnv("DISPLAY", name, 1);
            Environment.SetEnvironmentVariable("DISPLAY", name);
        }
        return new VirtualDisplay(window, server, name, previous, forThisProcess);
    }

    public void Dispose()
    {
        if (_forThisProcess)
        {
            if (_previous == null) UnsetEnv("DISPLAY");
            else SetEnv("DISPLAY", _previous, 1);
            Environment.SetEnvironmentVariable("DISPLAY", _previous);
        }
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
        _window.Dispose();
    }
}
