using ITextMeasure = CinderMarrow.Platform.UI.ITextMeasure;
using TextLayout = CinderMarrow.Platform.UI.TextLayout;
using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace CinderMarrow.Desktop.Rendering;

/// <summary>
/// Text in the shipped TrueType fonts: small sizes from an atlas made for that exact pixel size, large sizes from
/// one signed-distance-field atlas, so text is crisp at every size. A character the font lacks is drawn as a box.
/// Bitmap atlases are made on first use of a size and kept. The distance fields take long to work out, so they
/// are worked out on worker threads, in slices of the character set, from <see cref="Prepare"/> on (which the
/// window calls before it opens); the first text at a large size waits for them and uploads the atlas.
/// </summary>
internal sealed unsafe class TextRenderer : ITextMeasure, IDisposable
{
    /// <summary>Up to this pixel size text uses a per-size bitmap atlas; above it the SDF atlas.</summary>
    public const int MaxBitmapSize = 40;
    internal const int SdfBaseSize = 64;
    internal const int MaxCodepoint = 0x2800;

    internal static readonly int[] Codepoints = BuildCodepoints();
    private readonly FontFace _regular;
    private readonly FontFace _bold;
    private readonly Shader _sdf;

    public TextRenderer(string regularPath, string boldPath)
    {
        _sdf = Raylib.LoadShaderFromMemory(null, Shaders.SdfText);
        _regular = new FontFace(regularPath);
        _bold = File.Exists(boldPath) ? new FontFace(boldPath) : _regular;
    }

    private static readonly Dictionary<string, Task<SdfWork>> Pending = new();

    /// <summary>Starts working out the distance-field atlas of each font file; needs no window.</summary>
    public static void Prepare(params string[] paths)
    {
        lock (Pending)
        {
            foreach (var path in paths)
                if (File.Exists(path) && !Pending.ContainsKey(path)) Pending[path] = Task.Run(() => SdfWork.Run(File.ReadAllBytes(path)));
        }
    }

    private static Task<SdfWork> TakePrepared(string path, byte[] data)
    {
        lock (Pending)
        {
            if (Pending.Remove(path, out var work)) return work;
        }
        return Task.Run(() => SdfWork.Run(data));
    }

    /// <summary>The distance-field glyphs and their packed atlas image, made off the main thread (no GL calls).</summary>
    private sealed class SdfWork
    {
        private const int Slices = 8;

        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Image;

        public static SdfWork Run(byte[] data)
        {
            var n = Codepoints.Length;
            var slices = new IntPtr[Slices];
            var size = (n + Slices - 1) / Slices;
            Parallel.For(0, Slices, k =>
            {
                var from = k * size;
                var count = Math.Min(size, n - from);
                if (count <= 0) return;
                fixed (byte* d = data)
                fixed (int* cps = Codepoints)
                {
                    slices[k] = (IntPtr)Raylib.LoadFontData(d, data.Length, SdfBaseSize, cps + from, count, FontType.Sdf);
                }
            });
            // One array, allocated as raylib's own, so that unloading the font frees it and every glyph image.
            var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
            for (var k = 0; k < Slices; k++)
            {
                var from = k * size;
                var count = Math.Min(size, n - from);
                if (count <= 0 || slices[k] == IntPtr.Zero) continue;
                Buffer.MemoryCopy((void*)slices[k], glyphs + from, (long)count * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
                Raylib.MemFree((void*)slices[k]);
            }
            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, n, SdfBaseSize, 0, 1);
            return new SdfWork { Glyphs = glyphs, Recs = recs, Image = image };
        }
    }

    /// <summary>Quads drawn since the counter was last reset (for the debug overlay).</summary>
    public int Batches { get; set; }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c); // Latin-1 and Latin Extended-A
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2030, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x25CF,
        });
        return list.ToArray();
    }

    // ---- measuring and drawing -------------------------------------------------------------

    /// <summary>Line height for a font size in pixels.</summary>
    public static float LineHeight(float size) => TextLayout.LineHeight(size);

    /// <summary>Width of text at a pixel size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size, bool bold)
    {
        var atlas = AtlasFor(bold, size);
        var scale = size / atlas.BaseSize;
        var width = 0f;
        var i = 0;
        while (i < text.Length)
        {
            var cp = NextCodepoint(text, ref i);
            width += atlas.Advance(cp, size, scale);
        }
        return width;
    }

    /// <summary>Draws one line of text with its top left at (x, y). Returns the pen position after it.</summary>
    public float Draw(ReadOnlySpan<char> text, float x, float y, float size, RColor color, bool bold = false, bool italic = false)
    {
        if (text.IsEmpty || color.A == 0) return x;
        var atlas = AtlasFor(bold, size);
        var scale = size / atlas.BaseSize;
        if (!atlas.IsSdf)
        {
            x = MathF.Round(x);
            y = MathF.Round(y);
        }
        var skew = italic ? size * 0.2f : 0f;
        var ascentY = y + size * 0.8f; // italics lean about the baseline
        if (atlas.IsSdf) Raylib.BeginShaderMode(_sdf);
        Rlgl.SetTexture(atlas.Font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var tw = (float)atlas.Font.Texture.Width;
        var th = (float)atlas.Font.Texture.Height;
        var i = 0;
        while (i < text.Length)
        {
            var cp = NextCodepoint(text, ref i);
            var index = atlas.IndexOf(cp);
            if (index < 0)
            {
                Rlgl.End();
                Rlgl.SetTexture(0);
                if (atlas.IsSdf) Raylib.EndShaderMode();
                DrawMissingBox(x, y, size, color);
                x += MissingAdvance(size);
                if (atlas.IsSdf) Raylib.BeginShaderMode(_sdf);
                Rlgl.SetTexture(atlas.Font.Texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                continue;
            }
            var glyph = atlas.Font.Glyphs[index];
            var rec = atlas.Font.Recs[index];
            if (cp != ' ' && rec.Width > 0)
            {
                var pad = atlas.Font.GlyphPadding;
                var sx = rec.X - pad; var sy = rec.Y - pad;
                var sw = rec.Width + 2 * pad; var sh = rec.Height + 2 * pad;
                var dx = x + (glyph.OffsetX - pad) * scale;
                var dy = y + (glyph.OffsetY - pad) * scale;
                var dw = sw * scale; var dh = sh * scale;
                var topLean = skew * (ascentY - dy) / size;
                var bottomLean = skew * (ascentY - dy - dh) / size;
                Rlgl.TexCoord2f(sx / tw, sy / th); Rlgl.Vertex2f(dx + topLean, dy);
                Rlgl.TexCoord2f(sx / tw, (sy + sh) / th); Rlgl.Vertex2f(dx + bottomLean, dy + dh);
                Rlgl.TexCoord2f((sx + sw) / tw, (sy + sh) / th); Rlgl.Vertex2f(dx + dw + bottomLean, dy + dh);
                Rlgl.TexCoord2f((sx + sw) / tw, sy / th); Rlgl.Vertex2f(dx + dw + topLean, dy);
            }
            x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (atlas.IsSdf)
        {
            Raylib.EndShaderMode();
            Batches++;
        }
        Batches++;
        return x;
    }

    internal static float MissingAdvance(float size) => MathF.Round(size * 0.62f);

    private static void DrawMissingBox(float x, float y, float size, RColor color)
    {
        var w = MathF.Max(3, MathF.Round(size * 0.5f));
        var h = MathF.Max(4, MathF.Round(size * 0.72f));
        var top = MathF.Round(y + size * 0.12f);
        var thick = MathF.Max(1, MathF.Round(size / 16f));
        Raylib.DrawRectangleLinesEx(new Rectangle(MathF.Round(x + size * 0.06f), top, w, h), thick, color);
    }

    internal static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        if (Rune.DecodeFromUtf16(text[i..], out var rune, out var used) != System.Buffers.OperationStatus.Done)
        {
            i++;
            return 0xFFFD;
        }
        i += used;
        return rune.Value;
    }

    /// <summary>Whether the fonts draw this character (false means a box is drawn).</summary>
    public bool HasGlyph(int codepoint, bool bold = false) => AtlasFor(bold, 16).IndexOf(codepoint) >= 0;

    private Atlas AtlasFor(bool bold, float size) => (bold ? _bold : _regular).Get(size);

    public void Dispose()
    {
        _regular.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold.Dispose();
        Raylib.UnloadShader(_sdf);
    }

    // ---- atlases ------------------------------------------------------------------------------

    /// <summary>Codepoint to its place in <see cref="Codepoints"/>: every atlas is made from that list, in its order.</summary>
    private static readonly short[] CodepointIndex = BuildIndex();

    private static short[] BuildIndex()
    {
        var index = new short[MaxCodepoint];
        Array.Fill(index, (short)-1);
        for (var i = 0; i < Codepoints.Length; i++)
            if (Codepoints[i] is >= 0 and < MaxCodepoint) index[Codepoints[i]] = (short)i;
        return index;
    }

    /// <summary>
    /// One size of a face. The holders are made with the face and filled when a size is first drawn, so a label
    /// growing in through new sizes allocates nothing: the glyph table is the face's shared one.
    /// </summary>
    private sealed class Atlas
    {
        private short[] _index = CodepointIndex;

        public bool Loaded { get; private set; }

        public void Load(Font font, bool sdf)
        {
            Font = font;
            IsSdf = sdf;
            Loaded = true;
            for (var i = 0; i < font.GlyphCount; i++)
            {
                if (i < Codepoints.Length && font.Glyphs[i].Value == Codepoints[i]) continue;
                // Not in the list's order (never seen): this atlas gets a table of its own.
                _index = new short[MaxCodepoint];
                Array.Fill(_index, (short)-1);
                for (var k = 0; k < font.GlyphCount; k++)
                    if (font.Glyphs[k].Value is >= 0 and < MaxCodepoint) _index[font.Glyphs[k].Value] = (short)k;
                break;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }

        public Font Font { get; private set; }
        public bool IsSdf { get; private set; }
        public int BaseSize => Font.BaseSize;

        /// <summary>The glyph's place in the atlas, or -1; a glyph the font lacks comes back without an image (only the spaces are empty on purpose).</summary>
        public int IndexOf(int codepoint)
        {
            if ((uint)codepoint >= MaxCodepoint) return -1;
            var i = _index[codepoint];
            if (i < 0 || i >= Font.GlyphCount) return -1;
            return codepoint is ' ' or 0xA0 || Font.Recs[i].Width > 0 ? i : -1;
        }

        public float Advance(int cp, float size, float scale)
        {
            var i = IndexOf(cp);
            if (i < 0) return MissingAdvance(size);
            var g = Font.Glyphs[i];
            return (g.AdvanceX == 0 ? Font.Recs[i].Width : g.AdvanceX) * scale;
        }
    }

    private sealed class FontFace : IDisposable
    {
        private readonly string _path;
        private readonly byte[] _data;
        private readonly Atlas[] _bitmaps = new Atlas[MaxBitmapSize + 1];
        private readonly Task<SdfWork> _sdfWork;
        private readonly Atlas _sdf = new();

        public FontFace(string path)
        {
            _path = path;
            _data = File.ReadAllBytes(path);
            _sdfWork = TakePrepared(path, _data);
            for (var i = 0; i < _bitmaps.Length; i++) _bitmaps[i] = new Atlas();
        }

        public Atlas Get(float size)
        {
            var px = (int)MathF.Round(size);
            if (px <= MaxBitmapSize)
            {
                var bitmap = _bitmaps[Math.Max(1, px)];
                if (!bitmap.Loaded) bitmap.Load(LoadBitmap(Math.Max(1, px)), sdf: false);
                return bitmap;
            }
            if (!_sdf.Loaded) _sdf.Load(LoadSdf(), sdf: true);
            return _sdf;
        }

        private Font LoadBitmap(int px)
        {
            var font = Raylib.LoadFontEx(_path, px, Codepoints, Codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0) throw new InvalidOperationException($"Cannot load font {_path}.");
            return font;
        }

        private Font LoadSdf()
        {
            var work = _sdfWork.GetAwaiter().GetResult();
            var font = new Font
            {
                BaseSize = SdfBaseSize,
                GlyphCount = Codepoints.Length,
                GlyphPadding = 0,
                Glyphs = work.Glyphs,
                Recs = work.Recs,
                Texture = Raylib.LoadTextureFromImage(work.Image),
            };
            Raylib.UnloadImage(work.Image);
            return font;
        }

        public void Dispose()
        {
            foreach (var a in _bitmaps) if (a.Loaded) Raylib.UnloadFont(a.Font);
            if (_sdf.Loaded) Raylib.UnloadFont(_sdf.Font);
            else if (_sdfWork.IsCompletedSuccessfully)
            {
                // Worked out but never shown: free what raylib allocated for it.
                var work = _sdfWork.Result;
                Raylib.UnloadFontData(work.Glyphs, Codepoints.Length);
                Raylib.MemFree(work.Recs);
                Raylib.UnloadImage(work.Image);
            }
        }
    }
}
