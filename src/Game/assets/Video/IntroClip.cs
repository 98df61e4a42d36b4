using CinderMarrow.Platform.Video;

namespace CinderMarrow.Game.Assets.Video;

/// <summary>
/// The intro: glowing sparks drift in from the dark, gather into the title "CINDER MARROW" in cyan and
/// magenta, flare, and hold while a shimmer runs across the letters. Drawn into RGBA frames by code.
/// </summary>
public static class IntroClip
{
    public const int Width = 480;
    public const int Height = 480;
    public const double Length = 7.0;
    public const double FrameRate = 30;

    private const string Title1 = "CINDER";
    private const string Title2 = "MARROW";
    private const int Cell = 7;          // pixels of one glyph dot in the frame
    private const int SparksPerDot = 3;

    // 5x7 dot glyphs of the title's letters, top row first.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
    };

    /// <summary>A new clip; its sparks are laid out once, each frame is drawn when the player asks for it.</summary>
    public static VideoClip Create(int seed = 20261224)
    {
        var sparks = LayOut(seed);
        var glow = new float[Width * Height * 3];
        return new VideoClip("Intro", Length, FrameRate, Width, Height, (t, rgba) => Draw(sparks, glow, t, rgba));
    }

    private readonly record struct Spark(float FromX, float FromY, float ToX, float ToY, float Delay, float Hue, float Size, float Twinkle);

    private static Spark[] LayOut(int seed)
    {
        var random = new System.Random(seed);
        var dots = new List<(float x, float y, float hue)>();
        AddLine(dots, Title1, Height * 0.40f, 0.0f);
        AddLine(dots, Title2, Height * 0.60f, 0.55f);
        var sparks = new Spark[dots.Count * SparksPerDot];
        for (var i = 0; i < sparks.Length; i++)
        {
            var (x, y, hue) = dots[i / SparksPerDot];
            var angle = random.NextDouble() * Math.PI * 2;
            var distance = 160 + random.NextDouble() * 260;
            sparks[i] = new Spark(
                (float)(Width / 2.0 + Math.Cos(angle) * distance),
                (float)(Height / 2.0 + Math.Sin(angle) * distance),
                x + (float)(random.NextDouble() - 0.5) * 2.2f,
                y + (float)(random.NextDouble() - 0.5) * 2.2f,
                (float)(random.NextDouble() * 1.2),
                hue,
                1.6f + (float)random.NextDouble() * 1.4f,
                (float)random.NextDouble() * 6.28f);
        }
        return sparks;
    }

    /// <summary>Centres one line of the title; the hue runs cyan (0) to magenta (1) from left to right.</summary>
    private static void AddLine(List<(float, float, float)> dots, string text, float centreY, float hueStart)
    {
        var columns = text.Length * 6 - 1;
        var left = (Width - columns * Cell) / 2f;
        var top = centreY - 3.5f * Cell;
        for (var c = 0; c < text.Length; c++)
        {
            var glyph = Glyphs[text[c]];
            for (var row = 0; row < 7; row++)
                for (var col = 0; col < 5; col++)
                {
                    if (glyph[row][col] != '#') continue;
                    var gx = c * 6 + col;
                    var hue = hueStart + 0.45f * gx / columns;
                    dots.Add((left + (gx + 0.5f) * Cell, top + (row + 0.5f) * Cell, hue));
                }
        }
    }

    private static void Draw(Spark[] sparks, float[] glow, double time, Span<byte> rgba)
    {
        Array.Clear(glow);
        var t = (float)time;
        // The sparks gather between 0.3 s and 3.6 s, the title flares at about 3.8 s, a shimmer passes after.
        var flare = MathF.Exp(-MathF.Pow((t - 3.8f) / 0.35f, 2));
        var shimmerX = (t - 4.4f) / 1.6f * Width;
        var fadeOut = Math.Clamp((float)(Length - time) / 0.6f, 0f, 1f);
        foreach (var s in sparks)
        {
            var p = Math.Clamp((t - 0.3f - s.Delay) / 2.1f, 0f, 1f);
            var e = 1 - MathF.Pow(1 - p, 3); // ease out
            var swirl = (1 - e) * 40f * MathF.Sin(t * 2.3f + s.Twinkle);
            var x = s.FromX + (s.ToX - s.FromX) * e + swirl;
            var y = s.FromY + (s.ToY - s.FromY) * e - swirl * 0.5f;
            var twinkle = 0.65f + 0.35f * MathF.Sin(t * 9f + s.Twinkle);
            var arrive = Math.Clamp(t / 0.6f, 0f, 1f);
            var near = MathF.Abs(x - shimmerX) < 40 ? 1 - MathF.Abs(x - shimmerX) / 40 : 0;
            // Sparks fade out towards the frame's border, so the video has no visible edge.
            var border = Math.Clamp(MathF.Min(MathF.Min(x, Width - x), MathF.Min(y, Height - y)) / 60f, 0f, 1f);
            var intensity = border * arrive * fadeOut * (0.45f + 0.55f * e) * twinkle * (1 + 1.6f * flare + 1.2f * near);
            var (r, g, b) = Neon(s.Hue);
            Splat(glow, x, y, s.Size * (1 + 0.8f * (1 - e)), r * intensity, g * intensity, b * intensity);
        }
        for (int i = 0, o = 0; i < glow.Length; i += 3, o += 4)
        {
            // A soft tone curve keeps bright overlaps from clipping into flat white too early.
            rgba[o] = Tone(glow[i] + 0.012f);
            rgba[o + 1] = Tone(glow[i + 1] + 0.008f);
            rgba[o + 2] = Tone(glow[i + 2] + 0.03f);
            rgba[o + 3] = 255;
        }
    }

    /// <summary>The game's neon ramp: cyan through violet to magenta.</summary>
    private static (float r, float g, float b) Neon(float hue)
    {
        hue = Math.Clamp(hue, 0f, 1f);
        return (0.18f + 0.82f * hue, 0.95f - 0.7f * hue, 1.0f - 0.15f * hue);
    }

    /// <summary>Adds a glowing dot: a bright core with a wide soft halo.</summary>
    private static void Splat(float[] glow, float cx, float cy, float size, float r, float g, float b)
    {
        var radius = (int)MathF.Ceiling(size * 2.6f);
        var x0 = Math.Max(0, (int)cx - radius);
        var x1 = Math.Min(Width - 1, (int)cx + radius);
        var y0 = Math.Max(0, (int)cy - radius);
        var y1 = Math.Min(Height - 1, (int)cy + radius);
        var inv = 1f / (size * size);
        var reach = radius * radius * inv; // d2 at the edge of the square: the halo fades to nothing there
        for (var y = y0; y <= y1; y++)
        {
            var dy = y + 0.5f - cy;
            var row = y * Width;
            for (var x = x0; x <= x1; x++)
            {
                var dx = x + 0.5f - cx;
                var d2 = (dx * dx + dy * dy) * inv;
                var fade = MathF.Max(0f, 1 - d2 / reach);
                var k = 1.1f / (1 + d2 * d2) + 0.14f / (1 + d2 * 0.15f) * fade * fade;
                var i = (row + x) * 3;
                glow[i] += r * k;
                glow[i + 1] += g * k;
                glow[i + 2] += b * k;
            }
        }
    }

    private static byte Tone(float v) => (byte)(255f * (1 - MathF.Exp(-1.6f * v)));
}
