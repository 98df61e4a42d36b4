using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Scenes;

/// <summary>
/// The menu's own drawings, white or in their own colours on transparent ground: the two states of a switch
/// and a few line icons. Each is drawn once from a distance function and shared.
/// </summary>
internal static class MenuSprites
{
    private static readonly Lazy<Sprite> SwitchOn = new(() => Draw("switch-on", 128, 64, (x, y) => Switch(x, y, on: true)));
    private static readonly Lazy<Sprite> SwitchOff = new(() => Draw("switch-off", 128, 64, (x, y) => Switch(x, y, on: false)));
    private static readonly Lazy<Sprite> GearIcon = new(() => DrawWhite("gear", 64, GearShape));
    private static readonly Lazy<Sprite> BarsIcon = new(() => DrawWhite("bars", 64, BarsShape));
    private static readonly Lazy<Sprite> PowerIcon = new(() => DrawWhite("power", 64, PowerShape));
    private static readonly Lazy<Sprite> GiftIcon = new(() => DrawWhite("gift", 64, GiftShape));
    private static readonly Lazy<Sprite> TrailIcon = new(() => DrawWhite("trail", 64, TrailShape));
    private static readonly Lazy<Sprite> DotIcon = new(() => DrawWhite("dot", 64, (x, y) => Disc(x, y, 0, 0, 0.9f)));

    /// <summary>A switch that is on: a cyan track with the knob on the right.</summary>
    public static Sprite On => SwitchOn.Value;

    /// <summary>A switch that is off: a dim track with the knob on the left.</summary>
    public static Sprite Off => SwitchOff.Value;

    public static Sprite Gear => GearIcon.Value;
    public static Sprite Bars => BarsIcon.Value;
    public static Sprite Power => PowerIcon.Value;
    public static Sprite Gift => GiftIcon.Value;
    public static Sprite Trail => TrailIcon.Value;
    public static Sprite Dot => DotIcon.Value;

    // Coverage functions take x and y in [-1, 1] (y down) and return signed distance in those units (negative inside).

    private static float GearShape(float x, float y)
    {
        var r = MathF.Sqrt(x * x + y * y);
        var angle = MathF.Atan2(y, x);
        var teeth = MathF.Cos(angle * 8) > 0.2f ? 0.9f : 0.7f;
        var outer = r - teeth;
        var hole = 0.32f - r;
        return MathF.Max(outer, hole);
    }

    private static float BarsShape(float x, float y)
    {
        var d = float.MaxValue;
        float[] heights = [0.9f, 1.5f, 1.2f];
        for (var i = 0; i < 3; i++)
        {
            var cx = -0.58f + i * 0.58f;
            d = MathF.Min(d, Box(x - cx, y - (0.9f - heights[i] / 2), 0.2f, heights[i] / 2));
        }
        return d;
    }

    private static float PowerShape(float x, float y)
    {
        var r = MathF.Sqrt(x * x + y * y);
        var ring = MathF.Abs(r - 0.66f) - 0.12f;
        // The ring opens at the top, where the bar stands.
        if (y < 0 && MathF.Abs(x) < 0.32f) ring = MathF.Max(ring, 0.32f - MathF.Abs(x));
        var bar = Box(x, y + 0.42f, 0.12f, 0.45f);
        return MathF.Min(ring, bar);
    }

    private static float GiftShape(float x, float y)
    {
        var box = Box(x, y - 0.3f, 0.78f, 0.55f);
        var lid = Box(x, y + 0.38f, 0.9f, 0.14f);
        var shape = MathF.Min(box, lid);
        // Ribbons cut out of the box and the lid, and a bow on top.
        var ribbon = Box(x, y, 0.09f, 2f);
        var bow = MathF.Min(Disc(x, y, -0.28f, -0.72f, 0.2f), Disc(x, y, 0.28f, -0.72f, 0.2f));
        return MathF.Min(MathF.Max(shape, -ribbon), bow);
    }

    private static float TrailShape(float x, float y)
    {
        var head = Disc(x, y, 0.5f, -0.5f, 0.34f);
        var tail = float.MaxValue;
        for (var i = 1; i <= 3; i++)
            tail = MathF.Min(tail, Disc(x, y, 0.5f - i * 0.36f, -0.5f + i * 0.36f, 0.3f - i * 0.07f));
        return MathF.Min(head, tail);
    }

    private static float Disc(float x, float y, float cx, float cy, float r) =>
        MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    private static float Box(float x, float y, float hx, float hy) => Assets.Sprites.Shapes.Box(x, y, hx, hy);

    /// <summary>The switch in colour: x spans [-2, 2], y [-1, 1].</summary>
    private static (float R, float G, float B, float A) Switch(float x, float y, bool on)
    {
        var track = Box(x, y, 1.1f, 0.05f) - 0.78f;
        var knobX = on ? 1.06f : -1.06f;
        var knob = Disc(x, y, knobX, 0, 0.68f);
        var edge = 2f / 64; // one pixel
        var trackAlpha = Math.Clamp(0.5f - track / edge, 0f, 1f);
        var knobAlpha = Math.Clamp(0.5f - knob / edge, 0f, 1f);
        var ring = Math.Clamp(0.5f - (MathF.Abs(track + 0.05f) - 0.05f) / edge, 0f, 1f);
        // Track: cyan glass when on, dark with a dim rim when off; the knob is white or grey.
        var (tr, tg, tb, ta) = on ? (0.18f, 0.95f, 1f, 0.55f) : (0.16f, 0.16f, 0.36f, 0.95f);
        var (rr, rg, rb) = on ? (0.18f, 0.95f, 1f) : (0.45f, 0.45f, 0.7f);
        var (kr, kg, kb) = on ? (1f, 1f, 1f) : (0.62f, 0.62f, 0.78f);
        float r = tr, g = tg, b = tb, a = ta * trackAlpha;
        (r, g, b) = Mix((r, g, b), (rr, rg, rb), ring);
        a = MathF.Max(a, ring * trackAlpha);
        (r, g, b) = Mix((r, g, b), (kr, kg, kb), knobAlpha);
        a = MathF.Max(a, knobAlpha);
        return (r, g, b, a);
    }

    private static (float, float, float) Mix((float R, float G, float B) a, (float R, float G, float B) b, float t) =>
        (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private static Sprite DrawWhite(string name, int size, Func<float, float, float> distance) =>
        Draw(name, size, size, (x, y) =>
        {
            var d = distance(x, y);
            return (1f, 1f, 1f, Math.Clamp(0.5f - d * size / 2, 0f, 1f));
        });

    /// <summary>Rasterises a colour function; x runs over [-w/h, w/h] and y over [-1, 1], rows top to bottom.</summary>
    private static Sprite Draw(string name, int width, int height, Func<float, float, (float R, float G, float B, float A)> colour) =>
        new(name, width, height, (pixels, w, h) =>
        {
            var aspect = (float)w / h;
            for (var py = 0; py < h; py++)
            for (var px = 0; px < w; px++)
            {
                var x = ((px + 0.5f) / w * 2 - 1) * aspect;
                var y = (py + 0.5f) / h * 2 - 1;
                var (r, g, b, a) = colour(x, y);
                var i = (py * w + px) * 4;
                pixels[i] = (byte)(Math.Clamp(r, 0f, 1f) * 255);
                pixels[i + 1] = (byte)(Math.Clamp(g, 0f, 1f) * 255);
                pixels[i + 2] = (byte)(Math.Clamp(b, 0f, 1f) * 255);
                pixels[i + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255);
            }
        });
}
