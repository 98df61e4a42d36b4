using System.Diagnostics;

namespace CinderMarrow.Desktop.Tests;

/// <summary>Runs the built game executable (beside the test assembly), optionally under xvfb-run.</summary>
internal static class GameExecutable
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "cinder-marrow.dll");

    /// <summary>The dotnet host that runs these tests.</summary>
    private static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    public static bool XvfbRunInstalled => FindOnPath("xvfb-run") != null;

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

    /// <summary>Runs the game with <paramref name="args"/>; under a fresh virtual display when <paramref name="xvfb"/>.</summary>
    public static Result Run(IEnumerable<string> args, bool xvfb, IDictionary<string, string?>? environment = null)
    {
        var result = RunOnce(args, xvfb, environment);
        // xvfb-run -a can race another xvfb-run on the machine for the same display number; the game then
        // finds no server and dies in the window system's start-up. One more try gets a display of its own.
        if (xvfb && result.ExitCode == 139) result = RunOnce(args, xvfb, environment);
        return result;
    }

    private static Result RunOnce(IEnumerable<string> args, bool xvfb, IDictionary<string, string?>? environment)
    {
        Assert.True(File.Exists(Dll), $"the game is not built beside the tests: {Dll}");
        var psi = new ProcessStartInfo
        {
            FileName = xvfb ? FindOnPath("xvfb-run")! : DotnetHost,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (xvfb)
        {
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1024x24 -nolisten tcp");
            psi.ArgumentList.Add(DotnetHost);
        }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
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
