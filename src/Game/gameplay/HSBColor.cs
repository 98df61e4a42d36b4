using CinderMarrow.Platform;

namespace CinderMarrow.Game.Gameplay;

/// <summary>A colour as hue, saturation, brightness and alpha; the hue is a fraction of a full turn.</summary>
public struct HSBColor
{
    public float h;
    public float s;
    public float b;
    public float a;

    public HSBColor(float h, float s, float b) : this(h, s, b, 1f) { }

    public HSBColor(float h, float s, float b, float a)
    {
        this.h = h;
        this.s = s;
        this.b = b;
        this.a = a;
    }

    /// <summary>Red, green and blue from hue, saturation and value, each clamped to 0..1; alpha as given.</summary>
    public static Color ToColor(HSBColor hsbColor)
    {
        var r = hsbColor.b;
        var g = hsbColor.b;
        var bl = hsbColor.b;
        if (hsbColor.s != 0)
        {
            var max = hsbColor.b;
            var dif = hsbColor.b * hsbColor.s;
            var min = hsbColor.b - dif;
            var hue = hsbColor.h * 360f;
            if (hue < 60f)
            {
                r = max;
                g = hue * dif / 60f + min;
                bl = min;
            }
            else if (hue < 120f)
            {
                r = -(hue - 120f) * dif / 60f + min;
                g = max;
                bl = min;
            }
            else if (hue < 180f)
            {
                r = min;
                g = max;
                bl = (hue - 120f) * dif / 60f + min;
            }
            else if (hue < 240f)
            {
                r = min;
                g = -(hue - 240f) * dif / 60f + min;
                bl = max;
            }
            else if (hue < 300f)
            {
                r = (hue - 240f) * dif / 60f + min;
                g = min;
                bl = max;
            }
            else if (hue <= 360f)
            {
                r = max;
                g = min;
                bl = -(hue - 360f) * dif / 60f + min;
            }
            else
            {
                r = 0;
                g = 0;
                bl = 0;
            }
        }
        return new Color(Clamp01(r), Clamp01(g), Clamp01(bl), hsbColor.a);
    }

    public readonly Color ToColor() => ToColor(this);

    /// <summary>The triangle wave that rises from 0 at t = 0 to <paramref name="length"/> at t = length and falls back at 2 × length.</summary>
    internal static float PingPong(float t, float length)
    {
        if (length <= 0) return 0;
        var period = length * 2f;
        var r = t - MathF.Floor(t / period) * period;
        return length - MathF.Abs(r - length);
    }

    private static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    public override readonly string ToString() => $"HSBA({h}, {s}, {b}, {a})";
}
