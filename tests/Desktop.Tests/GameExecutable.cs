using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace CinderMarrow.Desktop.Tests;

/// <summary>Runs the built game executable (beside the test assembly), optionally on a virtual display of its own.</summary>
internal static partial class GameExecutable
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "cinder-marrow.dll");

    /// <summary>The dotnet host that runs these tests.</summary>
    public static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    /// <summary>Whether windows can be tested here: Xvfb is installed.</summary>
    public static bool XvfbInstalled => VirtualDisplay.XvfbPath != null;

    /// <summary>Why window tests are skipped here.</summary>
    public const string NoXvfb = "Xvfb is not installed (apt-get install xvfb); the window cannot be tested here";

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>How often a windowed run is tried when its window crashes in native code (exit 139).</summary>
    public const int WindowTries = 3;

    private static int s_windowRetries;

    /// <summary>Windowed runs tried again after a crash (exit 139), over this test process so far.</summary>
    public static int WindowRetries => Volatile.Read(ref s_windowRetries);

    /// <summary>
    /// Runs the game with <paramref name="args"/>; on a fresh virtual display of its own when <paramref name="xvfb"/>.
    /// A window that dies in native code (exit 139; its known cause, an X server resetting under the window's start,
    /// is mended in the game's display check) is tried again, up to <see cref="WindowTries"/> times in all, and every
    /// retry is reported: in the test's output, and on standard error with the count so far.
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool xvfb, IDictionary<string, string?>? environment = null,
        ITestOutputHelper? output = null) => Run(Dll, args, xvfb, environment, output);

    /// <summary>
    /// Runs one of <see cref="WindowCases"/> (a test that opens a window itself) in a child process of its own on a
    /// display of its own, tried again like the game after a crash, and fails with its error when it fails.
    /// </summary>
    public static void RunWindowCase(string name, ITestOutputHelper output)
    {
        var result = Run(typeof(GameExecutable).Assembly.Location, [WindowCases.Command, name], xvfb: true, environment: null, output);
        foreach (var line in result.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries)) output.WriteLine(line);
        Assert.True(result.ExitCode == 0, $"the window case '{name}' failed (exit {result.ExitCode}): {result.StdErr}");
    }

    private static Result Run(string program, IEnumerable<string> args, bool xvfb, IDictionary<string, string?>? environment,
        ITestOutputHelper? output)
    {
        var arguments = args.ToArray();
        for (var attempt = 1; ; attempt++)
        {
            Result result;
            using (var display = xvfb ? VirtualDisplay.Start(forThisProcess: false) : null)
                result = RunOnce(program, arguments, display?.Name, environment);
            if (!xvfb || result.ExitCode != 139 || attempt == WindowTries) return result;
            var total = Interlocked.Increment(ref s_windowRetries);
            var line = $"WINDOW RETRY {total} in this test run: the window crashed (exit 139) on try {attempt} of {WindowTries}, " +
                $"running {string.Join(' ', arguments)}; its last output: {Tail(result.StdOut)}";
            output?.WriteLine(line);
            Console.Error.WriteLine(line);
        }
    }

    private static string Tail(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return lines.Length == 0 ? "(none)" : string.Join(" | ", lines.TakeLast(3));
    }

    /// <summary>Starts the game with <paramref name="args"/> and returns while it runs; on <paramref name="display"/> when given.</summary>
    public static Running Start(IEnumerable<string> args, VirtualDisplay? display = null)
    {
        Assert.True(File.Exists(Dll), $"the game is not built beside the tests: {Dll}");
        var psi = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display.Name;
        return new Running(Process.Start(psi)!);
    }

    /// <summary>
    /// Whether this process ignores <paramref name="signal"/> (SIGINT when started in the background by a shell,
    /// SIGHUP under nohup); its children then do too, and a game rightly keeps the ignored signal ignored.
    /// </summary>
    public static bool SignalIgnored(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    public const int Sigint = 2;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>A game process that is still running, its output collected line by line.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly ConcurrentQueue<string> _stdout = new();
        private readonly ConcurrentQueue<string> _stderr = new();

        internal Running(Process process)
        {
            _process = process;
            process.OutputDataReceived += (_, e) => { if (e.Data != null) _stdout.Enqueue(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) _stderr.Enqueue(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string StdErr => string.Join("\n", _stderr);

        /// <summary>Waits until the game prints <paramref name="line"/> on its standard output.</summary>
        public void WaitForLine(string line)
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline)
            {
                if (_stdout.Contains(line)) return;
                if (_process.HasExited)
                {
                    _process.WaitForExit(); // drains the output
                    Assert.True(_stdout.Contains(line), $"the game ended (exit {_process.ExitCode}) before it printed '{line}': {StdErr}");
                    return;
                }
                Thread.Sleep(50);
            }
            Assert.Fail($"the game did not print '{line}' within a minute");
        }

        /// <summary>Whether it still runs, and what it wrote on standard error: for failure messages.</summary>
        public string Describe() =>
            (_process.HasExited ? $"exited with {_process.ExitCode}" : "still running") + "; stderr: " + StdErr;

        public void Signal(int signal) => Assert.Equal(0, Kill(_process.Id, signal));

        public void KillNow() => _process.Kill(entireProcessTree: true);

        public int WaitForExit()
        {
            if (!_process.WaitForExit(60_000))
            {
                _process.Kill(entireProcessTree: true);
                Assert.Fail("the game did not end within a minute of being asked to");
            }
            _process.WaitForExit(); // drains the output
            return _process.ExitCode;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
            _process.Dispose();
        }
    }

    private static Result RunOnce(string program, IEnumerable<string> args, string? display, IDictionary<string, string?>? environment)
    {
        Assert.True(File.Exists(program), $"not built beside the tests: {program}");
        var psi = new ProcessStartInfo
        {
            FileName = DotnetHost,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        if (environment != null)
            foreach (var (k, v) in environment)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish within two minutes");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
