using Raylib_cs;

namespace CinderMarrow.Bench;

/// <summary>
/// Two screenshots of the same frame, pixel by pixel: mean absolute and largest difference per channel, in 8-bit
/// levels (0 to 255) and in the shaders' units (0 to 1). The picture limit of the frame-cost work, a mean of at
/// most 0.02 per channel, is read in the shaders' units: 5.1 levels. With --side-by-side it also writes the two
/// (or one part of them, --crop, enlarged pixel for pixel, --zoom) and their difference eight times amplified,
/// left to right, to look at.
/// </summary>
internal static class PngCompare
{
    /// <summary>The largest mean difference per channel that still counts as the same picture, in 0-1 units.</summary>
    public const double Limit = 0.02;

    public static int Run(string before, string after, string? sideBySide = null, string? crop = null, string? zoom = null)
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
            if (sideBySide != null) return WriteSideBySide(a, b, sideBySide, crop, zoom);
            return 0;
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    private static unsafe int WriteSideBySide(Image a, Image b, string path, string? crop, string? zoom)
    {
        var part = new Rectangle(0, 0, a.Width, a.Height);
        if (crop != null)
        {
            var n = crop.Split(',').Select(t => int.TryParse(t, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : -1).ToArray();
            if (n.Length != 4 || n.Any(v => v < 0) || n[2] == 0 || n[3] == 0 || n[0] + n[2] > a.Width || n[1] + n[3] > a.Height)
            {
                Console.Error.WriteLine($"--crop X,Y,W,H must lie within the {a.Width}x{a.Height} images");
                return 2;
            }
            part = new Rectangle(n[0], n[1], n[2], n[3]);
        }
        var factor = 1;
        if (zoom != null && (!int.TryParse(zoom, System.Globalization.CultureInfo.InvariantCulture, out factor) || factor < 1 || factor > 16))
        {
            Console.Error.WriteLine("--zoom takes a whole number from 1 to 16");
            return 2;
        }
        var ca = Raylib.LoadImageColors(a);
        var cb = Raylib.LoadImageColors(b);
        int w = (int)part.Width, h = (int)part.Height;
        var strip = Raylib.GenImageColor(w * 3 * factor, h * factor, new Color(0, 0, 0, 255));
        try
        {
            var px = (Color*)strip.Data;
            for (var y = 0; y < h * factor; y++)
                for (var x = 0; x < w * factor; x++)
                {
                    var i = ((int)part.Y + y / factor) * a.Width + (int)part.X + x / factor;
                    var row = y * w * 3 * factor;
                    Color p = ca[i], q = cb[i];
                    px[row + x] = new Color(p.R, p.G, p.B, (byte)255);
                    px[row + w * factor + x] = new Color(q.R, q.G, q.B, (byte)255);
                    px[row + 2 * w * factor + x] = new Color(Amplified(p.R, q.R), Amplified(p.G, q.G), Amplified(p.B, q.B), (byte)255);
                }
            if (!Raylib.ExportImage(strip, path))
            {
                Console.Error.WriteLine($"cannot write {path}");
                return 2;
            }
            Console.WriteLine($"wrote {path}: before, after, difference x8");
            return 0;
        }
        finally
        {
            Raylib.UnloadImage(strip);
            Raylib.UnloadImageColors(ca);
            Raylib.UnloadImageColors(cb);
        }
    }

    private static byte Amplified(byte p, byte q) => (byte)Math.Min(255, Math.Abs(p - q) * 8);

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
