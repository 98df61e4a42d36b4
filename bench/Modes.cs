/*
 * Sorts the benchmark program's own modes by their first argument and holds the helpers they
 * share: option parsing, starting and timing the game's executable, finding bench files, temporary
 * folders, and median, percentile and number formatting. TryRun parses the options and hands over
 * to the class for that mode, whose result becomes the exit code. ExecutableOverride is static
 * state that Executable reads on each call, so TryRun sets it from --exe before a headless or
 * startup run begins.
 */
using System.Diagnostics;
using System.Globalization;

namespace CinderMarrow.Bench;

/// <summary>
/// Measurements that BenchmarkDotNet cannot take: whole play-throughs, start-ups of the executable and windowed
/// frames of the real game. Each prints a small table; the first argument picks the mode.
/// </summary>
internal static class Modes
{
    /// <summary>
    /// Needs at least one argument, since args[0] is read unchecked; Program tests the length
    /// first. An unknown word returns false, and Program then passes the arguments to
    /// BenchmarkDotNet.
    /// </summary>
    public static bool TryRun(string[] args, out int code)
    {
        code = 0;
        switch (args[0])
        {
            case "headless":
                ExecutableOverride = Option(args, "--exe");
                code = HeadlessFigures.Run(Repeats(args, 5));
                return true;
            case "window":
                code = WindowFigures.Run(args.Contains("--landscape"), args.Contains("--no-bloom"), Option(args, "--shots"), Size(Option(args, "--size")));
                return true;
            case "audio":
                code = AudioFigures.Run();
                return true;
            case "startup":
                ExecutableOverride = Option(args, "--exe");
                code = StartupFigures.Run(Repeats(args, 5));
                return true;
            case "compare":
                if (args.Length < 3)
                {
                    Console.Error.WriteLine("compare BEFORE.png AFTER.png [--side-by-side OUT.png [--crop X,Y,W,H] [--zoom N]]");
                    code = 2;
                    return true;
                }
                code = PngCompare.Run(args[1], args[2], Option(args, "--side-by-side"), Option(args, "--crop"), Option(args, "--zoom"));
                return true;
            default:
                return false;
        }
    }

    /// <summary>"WxH", for example 1920x1080.</summary>
    private static (int, int)? Size(string? text)
    {
        // A null text makes parts null, which fails the list pattern, so the result is null as it
        // is for "1920", "1920x0" or "1x2x3".
        var parts = text?.Split('x');
        return parts is [var w, var h] && int.TryParse(w, CultureInfo.InvariantCulture, out var width) &&
            int.TryParse(h, CultureInfo.InvariantCulture, out var height) && width > 0 && height > 0 ? (width, height) : null;
    }

    /// <summary>
    /// A missing, unreadable, zero or negative --repeats gives the fallback.
    /// </summary>
    private static int Repeats(string[] args, int fallback) =>
        Option(args, "--repeats") is { } r && int.TryParse(r, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

    private static string? Option(string[] args, string name)
    {
        // Takes the word after the first match; a name that comes last has no value and counts as
        // absent.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>Another build of the game to time (for example a published package's), from --exe.</summary>
    public static string? ExecutableOverride { get; set; }

    /// <summary>The game's executable built beside the benchmarks, or the one --exe names.</summary>
    public static ProcessStartInfo Executable(params string[] arguments)
    {
        var dir = AppContext.BaseDirectory;
        var host = ExecutableOverride ?? Path.Combine(dir, "cinder-marrow");
        // Without a native host file the dll runs through dotnet. Its path must stay the first
        // argument, so the game's own arguments are appended after it.
        var info = File.Exists(host) ? new ProcessStartInfo(host) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(dir, "cinder-marrow.dll") } };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        // Redirecting the streams requires UseShellExecute to be false, and TimeProcess can read
        // them only when they are redirected.
        info.UseShellExecute = false;
        return info;
    }

    /// <summary>Runs the executable to its end; returns its wall time in seconds.</summary>
    public static double TimeProcess(ProcessStartInfo info)
    {
        // Started before the process, so the time includes its creation.
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        // Both pipes are drained while the child runs. If one filled up, the child would block on
        // writing and WaitForExit would not return.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        watch.Stop();
        // A failed run throws with its output, so its time cannot enter the figures.
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"cinder-marrow exited {p.ExitCode}: {errors.Result}{output.Result}");
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Walks from the binaries' folder up to the root; the nearest bench folder that holds the file
    /// wins.
    /// </summary>
    public static string BenchFile(string name)
    {
        // The sources' folder when run with dotnet run from the repository, else beside the binaries.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bench", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"bench/{name} not found above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// The name is cut to 24 characters: a four-letter word leaves ten digits of the GUID, and a
    /// longer one leaves fewer, so keep the word short.
    /// </summary>
    public static string TempDir(string what) =>
        Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"cm-bench-{what}-{Guid.NewGuid():N}"[..24])).FullName;

    /// <summary>
    /// Sorts a copy and needs at least one value. 4, 1, 3 gives 3; 1, 2, 3, 4 gives 2.5.
    /// </summary>
    public static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Nearest rank, without interpolation: p = 0.5 of five values gives Ceiling(2.5) - 1 = index
    /// 2. The clamp turns the -1 of p = 0 into 0; an empty list throws.
    /// </summary>
    public static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    public static string F(double v, string format = "0.00") => v.ToString(format, CultureInfo.InvariantCulture);
}
