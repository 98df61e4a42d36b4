/*
 * Decodes a PNG into a flat byte array and measures brightness and colours, so that tests can
 * judge a rendered picture by numbers. Load copies the pixels out of Raylib's native memory and
 * frees that memory, so an instance needs no disposal. The measures ignore alpha.
 */
using Raylib_cs;

namespace CinderMarrow.Desktop.Tests;

/// <summary>A decoded PNG's pixels (read with Raylib on the CPU; no window needed).</summary>
internal sealed class Png
{
    /// <summary>
    /// Four bytes a pixel in the order red, green, blue, alpha, row after row.
    /// </summary>
    private readonly byte[] _rgba;

    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe Png Load(string path)
    {
        Assert.True(File.Exists(path), $"no PNG at {path}");
        var image = Raylib.LoadImage(path);
        // Raylib reports a failed decode by an empty image, not by an exception, so the size has
        // to be tested.
        Assert.True(image.Width > 0 && image.Height > 0, $"{path} does not decode as an image");
        try
        {
            // Raylib converts whatever format the file has to four-byte colours in native memory.
            // They must be copied before they are unloaded.
            var colours = Raylib.LoadImageColors(image);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(colours, bytes.Length).CopyTo(bytes);
            Raylib.UnloadImageColors(colours);
            return new Png(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Coordinates must lie inside the image, and the loops below clip before they call. With a
    /// width of 100, pixel (5, 2) is number 205 and starts at byte 820.
    /// </summary>
    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    /// <summary>Brightness 0..1 (the brightest channel) of a pixel.</summary>
    public float Brightness(int x, int y)
    {
        var (r, g, b) = this[x, y];
        return Math.Max(r, Math.Max(g, b)) / 255f;
    }

    /// <summary>Mean brightness over a ring around a centre (pixels off the image are left out).</summary>
    public float RingBrightness(float cx, float cy, float inner, float outer)
    {
        double sum = 0;
        var n = 0;
        for (var y = (int)(cy - outer); y <= (int)(cy + outer); y++)
            for (var x = (int)(cx - outer); x <= (int)(cx + outer); x++)
            {
                if (x < 0 || y < 0 || x >= Width || y >= Height) continue;
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                // Both radii belong to the ring; the loops only walk the square around it.
                if (d < inner || d > outer) continue;
                sum += Brightness(x, y);
                n++;
            }
        // A ring wholly off the image gives 0, the same as a black one.
        return n == 0 ? 0 : (float)(sum / n);
    }

    /// <summary>
    /// Mean brightness in both pictures over the ring pixels that are dark (below <paramref name="darkBelow"/>)
    /// in <paramref name="plain"/>, and how many there are.
    /// </summary>
    public static (float glow, float plainMean, int count) HaloBrightness(Png glow, Png plain, System.Numerics.Vector2 c,
        float inner, float outer, float darkBelow)
    {
        double sumGlow = 0, sumPlain = 0;
        var n = 0;
        for (var y = (int)(c.Y - outer); y <= (int)(c.Y + outer); y++)
            for (var x = (int)(c.X - outer); x <= (int)(c.X + outer); x++)
            {
                // Only the plain picture's bounds are tested, so the glow picture must be at least
                // as large.
                if (x < 0 || y < 0 || x >= plain.Width || y >= plain.Height) continue;
                var d = MathF.Sqrt((x - c.X) * (x - c.X) + (y - c.Y) * (y - c.Y));
                if (d < inner || d > outer) continue;
                var p = plain.Brightness(x, y);
                // The plain picture alone picks the pixels, so both means cover the same spots and
                // their difference is what the glow adds.
                if (p >= darkBelow) continue;
                sumPlain += p;
                sumGlow += glow.Brightness(x, y);
                n++;
            }
        return n == 0 ? (0, 0, 0) : ((float)(sumGlow / n), (float)(sumPlain / n), n);
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Packs the three channels into one number, so (255, 128, 0) becomes 0xFF8000.
        for (var i = 0; i < _rgba.Length; i += 4) set.Add(_rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2]);
        return set.Count;
    }

    /// <summary>How many pixels inside a rectangle are brighter than a level.</summary>
    public int CountBrighter(int x0, int y0, int w, int h, float level)
    {
        var n = 0;
        // The rectangle is cut to the image: x0 = -5 with w = 20 counts columns 0 to 14.
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
                if (Brightness(x, y) > level) n++;
        return n;
    }
}
