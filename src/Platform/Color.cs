/*
 * Holds a colour as four floats, blends and scales it, and converts it to and from bytes, hex text
 * and a few names. Hex input runs from FromHex through TryParseHex to FromBytes; output runs from
 * ToHex through ToBytes to ToByte. The operators do not clamp, so results may leave 0..1 until
 * ToByte limits them. Instances are immutable, and equality compares the floats, so a colour that
 * has been through bytes may differ slightly from its source.
 */
using System.Globalization;

namespace CinderMarrow.Platform;

/// <summary>A linear RGBA colour with components in 0..1 (values above 1 are allowed for emission).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 1, 0);
    public static readonly Color Orange = new(1, 128 / 255f, 0);
    public static readonly Color Cyan = new(0, 1, 1);
    public static readonly Color Magenta = new(1, 0, 1);
    /// <summary>
    /// 0.5 * 255 is 127.5, which ToByte rounds to 128, so ToHex gives #808080; parsing that back
    /// gives about 0.502, not equal to Gray.
    /// </summary>
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>From 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' may be left out).</summary>
    public static Color FromHex(string hex) =>
        TryParseHex(hex, out var c) ? c : throw new FormatException($"'{hex}' is not a #RRGGBB or #RRGGBBAA colour.");

    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        // On failure the caller gets all zeros, alpha included: default skips the constructor, so
        // A is not 1.
        color = default;
        if (hex.Length > 0 && hex[0] == '#') hex = hex[1..];
        if (hex.Length != 6 && hex.Length != 8) return false;
        // AllowHexSpecifier admits no sign, whitespace or 0x prefix, and eight digits always fit a
        // uint.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Adds an opaque alpha so both lengths unpack alike: FF8000 becomes FF8000FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>The colour names rich text understands: red, green, blue, white, black, yellow, orange.</summary>
    public static bool TryFromName(ReadOnlySpan<char> name, out Color color)
    {
        color = default;
        if (name.Equals("red", StringComparison.OrdinalIgnoreCase)) color = Red;
        else if (name.Equals("green", StringComparison.OrdinalIgnoreCase)) color = Green;
        else if (name.Equals("blue", StringComparison.OrdinalIgnoreCase)) color = Blue;
        else if (name.Equals("white", StringComparison.OrdinalIgnoreCase)) color = White;
        else if (name.Equals("black", StringComparison.OrdinalIgnoreCase)) color = Black;
        else if (name.Equals("yellow", StringComparison.OrdinalIgnoreCase)) color = Yellow;
        else if (name.Equals("orange", StringComparison.OrdinalIgnoreCase)) color = Orange;
        else return false;
        return true;
    }

    /// <summary>Blends from <paramref name="a"/> to <paramref name="b"/>; t is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        // Only t is limited; components above 1 still blend, so 1 to 3 at t = 0.5 gives 2.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Component-wise product, as a tint.</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Scales alpha too: White * 0.5f is half transparent. Follow with WithAlpha to keep the
    /// opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>
    /// Alpha adds up as well, so two opaque colours give A = 2.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>8-bit channels, clamped.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public string ToHex()
    {
        var (r, g, b, a) = ToBytes();
        // Alpha is tested after rounding, so 0.999 counts as opaque and is left out.
        return a == 255 ? $"#{r:X2}{g:X2}{b:X2}" : $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }

    /// <summary>
    /// Clamping comes first because a value such as 2 would give 510, beyond a byte. MathF.Round
    /// takes halves to the even number.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
