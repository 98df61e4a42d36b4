using Raylib_cs;

namespace CinderMarrow.Bench;

/// <summary>
/// Two screenshots of the same frame, pixel by pixel: mean absolute and largest difference per channel, in 8-bit
/// levels (0 to 255) and in the shaders' units (0 to 1). The picture limit of the frame-cost work, a mean of at
/// most 0.02 per channel, is read in the shaders' units: 5.1 levels.
/// </summary>
internal static class PngCompare
{
    /// <summary>The largest mean difference per channel that still counts as the same picture, in 0-1 units.</summary>
    public const double Limit = 0.02;

    public static int Run(string before, string after)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var a = Raylib.LoadImage(before);
        var b = Raylib.LoadImage(after);
        try
        {
            if (a.Width == 0 || b.Width == 0)
            {
                Console.Error.WriteLine("cannot read one of the images");
                return 2;
            }
            if (a.Width != b.Width || a.Height != b.Height)
            {
                Console.Error.WriteLine($"sizes differ: {a.Width}x{a.Height} and {b.Width}x{b.Height}");
                return 1;
            }
            var (mean, max, over) = Difference(a, b);
            string Channel(int c) => $"{Modes.F(mean[c])} / {max[c]} ({Modes.F(mean[c] / 255, "0.0000")} / {Modes.F(max[c] / 255.0, "0.000")})";
            Console.WriteLine("mean / largest difference per channel in levels of 255 (in 0-1 units); the limit is a mean of 0.02 in 0-1 units, 5.1 levels; share of pixels off by more than 8 levels");
            Console.WriteLine($"| {Path.GetFileName(before)} | R {Channel(0)} | G {Channel(1)} | B {Channel(2)} | {Modes.F(over * 100, "0.000")} % |");
            var worst = mean.Max() / 255;
            Console.WriteLine($"largest channel mean {Modes.F(worst, "0.0000")} in 0-1 units: {(worst <= Limit ? "within" : "over")} the 0.02 limit");
            return 0;
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    /// <summary>Per channel: mean absolute difference, largest difference; and the share of pixels off by more than 8 in any channel.</summary>
    public static unsafe (double[] mean, int[] max, double over) Difference(Image a, Image b)
    {
        var ca = Raylib.LoadImageColors(a);
        var cb = Raylib.LoadImageColors(b);
        try
        {
            var n = a.Width * a.Height;
            var sum = new long[3];
            var max = new int[3];
            long over = 0;
            for (var i = 0; i < n; i++)
            {
                var d0 = Math.Abs(ca[i].R - cb[i].R);
                var d1 = Math.Abs(ca[i].G - cb[i].G);
                var d2 = Math.Abs(ca[i].B - cb[i].B);
                sum[0] += d0; sum[1] += d1; sum[2] += d2;
                max[0] = Math.Max(max[0], d0); max[1] = Math.Max(max[1], d1); max[2] = Math.Max(max[2], d2);
                if (d0 > 8 || d1 > 8 || d2 > 8) over++;
            }
            return (sum.Select(s => (double)s / n).ToArray(), max, (double)over / n);
        }
        finally
        {
            Raylib.UnloadImageColors(ca);
            Raylib.UnloadImageColors(cb);
        }
    }
}
