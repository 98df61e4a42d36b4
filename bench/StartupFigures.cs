namespace CinderMarrow.Bench;

/// <summary>
/// Windowed start to the first frame: the executable, offline, asked for one frame and its screenshot. The time
/// from starting the process to the screenshot file's last write (the frame is drawn, read back and encoded by
/// then, so this is an upper bound), and to the process's end. Needs a display (xvfb-run).
/// </summary>
internal static class StartupFigures
{
    public static int Run(int repeats)
    {
        var first = new List<double>();
        var total = new List<double>();
        for (var i = 0; i < repeats + 1; i++)
        {
            var dir = Modes.TempDir("window");
            var shot = Path.Combine(dir, "first.png");
            var started = DateTime.UtcNow;
            var wall = Modes.TimeProcess(Modes.Executable("--offline", "--frames", "1", "--screenshot", shot, "--data-dir", dir));
            var written = File.GetLastWriteTimeUtc(shot);
            Directory.Delete(dir, true);
            if (i == 0) continue; // the first start warms the disk cache
            first.Add((written - started).TotalSeconds);
            total.Add(wall);
        }
        Console.WriteLine($"| windowed start to the first frame (screenshot written) | {Modes.F(Modes.Median(first), "0.000")} s |");
        Console.WriteLine($"| windowed start to exit after one frame | {Modes.F(Modes.Median(total), "0.000")} s |");
        Console.WriteLine($"(medians of {repeats}: {string.Join(", ", first.Select(v => Modes.F(v, "0.000")))})");
        return 0;
    }
}
