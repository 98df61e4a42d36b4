namespace CinderMarrow.Bench;

/// <summary>
/// Windowed start to the first frame: the executable asked for one frame and its screenshot, offline and with the
/// embedded web server (started afresh), taken in turn. The time from starting the process to the screenshot
/// file's last write (the frame is drawn, read back and encoded by then, so this is an upper bound), and to the
/// process's end. Needs a display (xvfb-run).
/// </summary>
internal static class StartupFigures
{
    public static int Run(int repeats)
    {
        var kinds = new[] { ("offline", new[] { "--offline" }), ("with the embedded web server", Array.Empty<string>()) };
        var first = kinds.Select(_ => new List<double>()).ToArray();
        var total = kinds.Select(_ => new List<double>()).ToArray();
        for (var i = 0; i < repeats + 1; i++)
        {
            for (var k = 0; k < kinds.Length; k++)
            {
                var dir = Modes.TempDir("window");
                var shot = Path.Combine(dir, "first.png");
                var started = DateTime.UtcNow;
                var wall = Modes.TimeProcess(Modes.Executable([.. kinds[k].Item2, "--frames", "1", "--screenshot", shot, "--data-dir", dir]));
                var written = File.GetLastWriteTimeUtc(shot);
                Directory.Delete(dir, true);
                if (i == 0) continue; // the first start warms the disk cache
                first[k].Add((written - started).TotalSeconds);
                total[k].Add(wall);
            }
        }
        for (var k = 0; k < kinds.Length; k++)
        {
            Console.WriteLine($"| windowed start to the first frame (screenshot written), {kinds[k].Item1} | {Modes.F(Modes.Median(first[k]), "0.000")} s |");
            Console.WriteLine($"| windowed start to exit after one frame, {kinds[k].Item1} | {Modes.F(Modes.Median(total[k]), "0.000")} s |");
        }
        Console.WriteLine($"(medians of {repeats}; offline: {string.Join(", ", first[0].Select(v => Modes.F(v, "0.000")))})");
        return 0;
    }
}
