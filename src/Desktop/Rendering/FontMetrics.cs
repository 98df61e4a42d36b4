using Raylib_cs;
using ITextMeasure = CinderMarrow.Platform.UI.ITextMeasure;

namespace CinderMarrow.Desktop.Rendering;

/// <summary>
/// Text widths in the shipped fonts without a window: the advances of the very glyphs <see cref="TextRenderer"/>
/// draws (a font of that pixel size up to <see cref="TextRenderer.MaxBitmapSize"/>, the distance-field size
/// scaled above it), read from the font files on the CPU.
/// </summary>
public sealed unsafe class FontMetrics : ITextMeasure
{
    private readonly byte[] _regular;
    private readonly byte[] _bold;
    private readonly Dictionary<(bool Bold, int Px), float[]> _advances = new();

    public FontMetrics() : this(FrameRenderer.RegularFont, FrameRenderer.BoldFont) { }

    public FontMetrics(string regularPath, string boldPath)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // a size's glyph report is not news on the command line
        _regular = File.ReadAllBytes(regularPath);
        _bold = File.Exists(boldPath) ? File.ReadAllBytes(boldPath) : _regular;
    }

    public float Measure(ReadOnlySpan<char> text, float pixelSize, bool bold)
    {
        var px = (int)MathF.Round(pixelSize);
        var baseSize = px <= TextRenderer.MaxBitmapSize ? Math.Max(1, px) : TextRenderer.SdfBaseSize;
        var advances = AdvancesFor(bold, baseSize);
        var scale = pixelSize / baseSize;
        var width = 0f;
        var i = 0;
        while (i < text.Length)
        {
            var cp = TextRenderer.NextCodepoint(text, ref i);
            var a = (uint)cp < TextRenderer.MaxCodepoint ? advances[cp] : -1;
            width += a < 0 ? TextRenderer.MissingAdvance(pixelSize) : a * scale;
        }
        return width;
    }

    private float[] AdvancesFor(bool bold, int baseSize)
    {
        if (_advances.TryGetValue((bold, baseSize), out var known)) return known;
        var data = bold ? _bold : _regular;
        var codepoints = TextRenderer.Codepoints;
        var advances = new float[TextRenderer.MaxCodepoint];
        Array.Fill(advances, -1f);
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, baseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidOperationException("Cannot read the game's font.");
        for (var i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            var present = g.Value is ' ' or 0xA0 || g.Image.Width > 0;
            if (present && g.Value is >= 0 and < TextRenderer.MaxCodepoint)
                advances[g.Value] = g.AdvanceX == 0 ? g.Image.Width : g.AdvanceX;
        }
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        _advances[(bold, baseSize)] = advances;
        return advances;
    }
}
