using System.Buffers.Binary;
using System.IO.Compression;
using CinderMarrow.Game.Assets.Sprites;
using Raylib_cs;

namespace CinderMarrow.Desktop.Window;

/// <summary>
/// The game's icon, drawn here: a glowing sphere with its trail rising between two neon walls on the dark
/// backdrop. The window gets it as its icon; <c>--write-icon</c> saves it as a PNG for desktop entries.
/// </summary>
public static class WindowIcon
{
    /// <summary>RGBA pixels of the icon at <paramref name="size"/> × <paramref name="size"/>, rows top to bottom.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var pixels = new byte[size * size * 4];
        var s = (float)size;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Work in units of the icon's side: u, v in 0..1, v down.
            var u = (x + 0.5f) / s;
            var v = (y + 0.5f) / s;
            var tile = Shapes.RoundedBox(u - 0.5f, v - 0.5f, 0.46f, 0.46f, 0.14f);
            var alpha = Math.Clamp(0.5f - tile * s, 0f, 1f);
            if (alpha <= 0) continue;

            // Backdrop: violet at the top to navy at the bottom.
            var r = Lerp(0.16f, 0.03f, v);
            var g = Lerp(0.05f, 0.03f, v);
            var b = Lerp(0.30f, 0.14f, v);

            // Two walls, cyan on the left and magenta on the right, with a soft glow.
            var wall = MathF.Min(MathF.Abs(u - 0.17f), MathF.Abs(u - 0.83f));
            var wallCore = Math.Clamp(1 - (wall - 0.018f) * s * 0.6f, 0, 1);
            var wallGlow = MathF.Exp(-wall * wall / 0.0016f) * 0.45f;
            var left = u < 0.5f;
            Add(ref r, ref g, ref b, left ? 0.18f : 1f, left ? 0.95f : 0.25f, left ? 1f : 0.85f, wallCore * 0.9f + wallGlow);

            // The trail: a fading ribbon below the sphere that sways like the sphere does.
            if (v > 0.5f)
            {
                var cx = 0.5f + 0.12f * MathF.Sin((v - 0.5f) * 9f);
                var d = MathF.Abs(u - cx);
                var width = Lerp(0.07f, 0.015f, (v - 0.5f) / 0.45f);
                var fade = Math.Clamp(1 - (v - 0.5f) / 0.42f, 0, 1);
                Add(ref r, ref g, ref b, 1f, 0.25f, 0.85f, Math.Clamp(1 - d / width, 0, 1) * fade * 0.85f);
            }

            // The sphere: a bright core with a cyan halo.
            var dx = u - 0.5f;
            var dy = v - 0.42f;
            var dist = MathF.Sqrt(dx * dx + dy * dy);
            var halo = MathF.Exp(-dist * dist / 0.012f);
            Add(ref r, ref g, ref b, 0.18f, 0.95f, 1f, halo * 0.9f);
            var core = Math.Clamp((0.13f - dist) * s * 0.5f, 0, 1);
            var shade = Math.Clamp(1 - MathF.Sqrt((dx + 0.04f) * (dx + 0.04f) + (dy + 0.04f) * (dy + 0.04f)) / 0.2f, 0.35f, 1f);
            r = Lerp(r, 0.85f * shade + 0.15f, core);
            g = Lerp(g, 1f * shade, core);
            b = Lerp(b, 1f, core);

            var i = (y * size + x) * 4;
            pixels[i] = ToByte(r);
            pixels[i + 1] = ToByte(g);
            pixels[i + 2] = ToByte(b);
            pixels[i + 3] = ToByte(alpha);
        }
        return pixels;
    }

    /// <summary>Gives the open window the icon.</summary>
    public static unsafe void Apply(int size = 64)
    {
        var pixels = Pixels(size);
        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.SetWindowIcon(image); // GLFW copies the pixels
        }
    }

    /// <summary>Writes the icon as a PNG file.</summary>
    public static void WritePng(string path, int size = 256)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = File.Create(full);
        WritePng(file, Pixels(size), size, size);
    }

    /// <summary>An 8-bit RGBA PNG of the pixels (rows top to bottom, no interlacing).</summary>
    public static void WritePng(Stream output, byte[] rgba, int width, int height)
    {
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var stride = width * 4;
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * stride, stride);
            }
        }
        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", []);
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        var crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(byte[] type, byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static void Add(ref float r, ref float g, ref float b, float cr, float cg, float cb, float amount)
    {
        r += cr * amount;
        g += cg * amount;
        b += cb * amount;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(MathF.Min(value, 1f) * 255f), 0, 255);
}
