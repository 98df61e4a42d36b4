using CinderMarrow.Platform.Core;
using System.Numerics;
using CinderMarrow.Platform.UI;
using Raylib_cs;
using PColor = CinderMarrow.Platform.Color;
using RColor = Raylib_cs.Color;
using URect = CinderMarrow.Platform.UI.Rect;
using Image = CinderMarrow.Platform.UI.Image;

namespace CinderMarrow.Desktop.Rendering;

/// <summary>
/// Draws the canvases over the scene in the UI system's order: images with their sprites (stretched, 9-sliced or
/// filled), labels with rich text, wrapped and aligned, and the caret of the focused text field. Sprite textures
/// are made on first use and kept.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    private readonly TextRenderer _text;
    private readonly List<Graphic> _graphics = new();
    private readonly Dictionary<Sprite, Texture2D> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly List<Segment> _segments = new();
    private readonly List<Line> _lines = new();

    public UIRenderer(TextRenderer text) => _text = text;

    public int DrawCalls { get; private set; }

    /// <summary>
    /// Takes this frame's graphics (call before <see cref="Draw"/>); true when one of them is a plain, fully opaque
    /// image over the whole <paramref name="width"/> by <paramref name="height"/> target, so nothing under the UI
    /// shows.
    /// </summary>
    public bool Collect(Engine game, int width, int height)
    {
        game.UI.CollectGraphics(_graphics);
        _collected = true;
        foreach (var g in _graphics)
        {
            if (g is not Image { Sprite: null } image || ToRaylib(image.DrawColor).A != 255) continue;
            var r = image.FilledRect;
            if (r.X <= 0 && r.Y <= 0 && r.X + r.Width >= width && r.Y + r.Height >= height) return true;
        }
        return false;
    }

    private bool _collected;

    public void Draw(Engine game)
    {
        DrawCalls = 0;
        if (!_collected) game.UI.CollectGraphics(_graphics);
        _collected = false;
        var focused = game.UI.Focused;
        var caretOn = ((long)(game.Time.UnscaledTime * 2)) % 2 == 0;
        for (var i = 0; i < _graphics.Count; i++)
        {
            switch (_graphics[i])
            {
                case Image image:
                    DrawImage(image);
                    break;
                case Label label:
                    var caret = focused != null && caretOn && ReferenceEquals(focused.TextComponent, label);
                    DrawLabel(label, caret);
                    break;
            }
        }
        if (game.UI is { ShowSelection: true, Selected: { } selected }) DrawFocusRing(selected.ScreenRect);
    }

    /// <summary>The keyboard and pad focus: a bright ring just outside the focused control.</summary>
    private void DrawFocusRing(URect r)
    {
        var pad = MathF.Max(4, r.Height * 0.06f);
        var rect = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var thick = MathF.Max(2, r.Height * 0.035f);
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.3f, 8, thick, new RColor(255, 255, 255, 235));
        DrawCalls++;
    }

    // ---- images -----------------------------------------------------------------------------

    private void DrawImage(Image image)
    {
        var colour = ToRaylib(image.DrawColor);
        if (colour.A == 0) return;
        var rect = image.FilledRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var dest = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        DrawCalls++;
        if (image.Sprite is not { } sprite)
        {
            Raylib.DrawRectangleRec(dest, colour);
            return;
        }
        var texture = TextureOf(sprite);
        switch (image.Type)
        {
            case ImageType.Sliced when !sprite.Border.IsEmpty:
                var b = sprite.Border;
                var patch = new NPatchInfo
                {
                    Source = new Rectangle(0, 0, sprite.Width, sprite.Height),
                    Left = b.Left, Top = b.Top, Right = b.Right, Bottom = b.Bottom,
                    Layout = NPatchLayout.NinePatch,
                };
                Raylib.DrawTextureNPatch(texture, patch, dest, Vector2.Zero, 0, colour);
                break;
            case ImageType.Filled:
                var full = image.ScreenRect;
                var fx = full.Width > 0 ? rect.Width / full.Width : 1;
                var fy = full.Height > 0 ? rect.Height / full.Height : 1;
                // Horizontal fills grow from the left, vertical ones from the bottom.
                var src = image.FillMethod == FillMethod.Horizontal
                    ? new Rectangle(0, 0, sprite.Width * fx, sprite.Height)
                    : new Rectangle(0, sprite.Height * (1 - fy), sprite.Width, sprite.Height * fy);
                Raylib.DrawTexturePro(texture, src, dest, Vector2.Zero, 0, colour);
                break;
            default:
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, sprite.Width, sprite.Height), dest, Vector2.Zero, 0, colour);
                break;
        }
    }

    private unsafe Texture2D TextureOf(Sprite sprite)
    {
        if (_sprites.TryGetValue(sprite, out var t)) return t;
        fixed (byte* p = sprite.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(image); // copies the pixels to the GPU
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        _sprites[sprite] = t;
        return t;
    }

    // ---- labels ------------------------------------------------------------------------------

    private readonly record struct Segment(int Run, int Start, int Length, float X, float Width, float Size);
    private readonly record struct Line(int FirstSegment, int SegmentCount, float Width, float MaxSize);

    private void DrawLabel(Label label, bool caret)
    {
        var runs = label.Runs;
        var rect = label.ScreenRect;
        var scale = label.PixelScale.Y;
        if (scale <= 0) return;
        var tint = label.Tint;
        Layout(label, runs, rect, scale);

        var totalHeight = 0f;
        for (var i = 0; i < _lines.Count; i++) totalHeight += TextRenderer.LineHeight(_lines[i].MaxSize);
        var y = VerticalStart(label.Alignment, rect, totalHeight);
        var caretX = rect.X;
        var caretY = y;
        var caretSize = label.FontSize * scale;
        for (var li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            var x = HorizontalStart(label.Alignment, rect, line.Width);
            var lineHeight = TextRenderer.LineHeight(line.MaxSize);
            var baseline = y + (lineHeight - line.MaxSize) * 0.5f + line.MaxSize * 0.8f;
            for (var s = line.FirstSegment; s < line.FirstSegment + line.SegmentCount; s++)
            {
                var seg = _segments[s];
                var run = runs[seg.Run];
                var colour = ToRaylib(run.Color * tint);
                var text = run.Text.AsSpan(seg.Start, seg.Length);
                _text.Draw(text, x + seg.X, baseline - seg.Size * 0.8f, seg.Size, colour, run.Bold, run.Italic);
            }
            caretX = x + line.Width;
            caretY = y;
            caretSize = line.MaxSize;
            y += lineHeight;
        }
        if (_lines.Count == 0)
        {
            caretX = HorizontalStart(label.Alignment, rect, 0);
            caretY = VerticalStart(label.Alignment, rect, TextRenderer.LineHeight(caretSize));
        }
        if (caret)
        {
            var c = ToRaylib(label.DrawColor);
            var h = TextRenderer.LineHeight(caretSize);
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(caretX + 1), MathF.Round(caretY + h * 0.12f), MathF.Max(1, MathF.Round(caretSize / 14f)), MathF.Round(h * 0.76f)), c);
        }
    }

    /// <summary>Breaks the runs into lines that fit the rectangle (at spaces, or anywhere in a word too long for a line).</summary>
    private void Layout(Label label, IReadOnlyList<TextRun> runs, URect rect, float scale)
    {
        _segments.Clear();
        _lines.Clear();
        var maxWidth = label.WordWrap ? rect.Width : float.PositiveInfinity;
        var lineStart = 0;
        var lineWidth = 0f;
        var lineMax = 0f;

        void EndLine(ref int start, ref float width, ref float max)
        {
            _lines.Add(new Line(start, _segments.Count - start, width, max));
            start = _segments.Count;
            width = 0;
            max = 0;
        }

        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var size = MathF.Max(1, run.Size * scale);
            var text = run.Text.AsSpan();
            var i = 0;
            while (i < text.Length)
            {
                if (text[i] == '\n')
                {
                    if (lineMax == 0) lineMax = size;
                    EndLine(ref lineStart, ref lineWidth, ref lineMax);
                    i++;
                    continue;
                }
                // A word and the spaces after it.
                var end = i;
                while (end < text.Length && text[end] != ' ' && text[end] != '\n') end++;
                var wordEnd = end;
                while (end < text.Length && text[end] == ' ') end++;
                var wordWidth = _text.Measure(text[i..wordEnd], size, run.Bold);
                var spaceWidth = end > wordEnd ? _text.Measure(text[wordEnd..end], size, run.Bold) : 0;
                if (lineWidth > 0 && lineWidth + wordWidth > maxWidth) EndLine(ref lineStart, ref lineWidth, ref lineMax);
                if (wordWidth > maxWidth && lineWidth == 0)
                {
                    // Too long for any line: as many characters as fit, then the rest on the next lines.
                    var fit = FitChars(text[i..wordEnd], size, run.Bold, maxWidth);
                    AddSegment(r, i, fit, size, run.Bold, ref lineWidth, ref lineMax, text);
                    EndLine(ref lineStart, ref lineWidth, ref lineMax);
                    i += fit;
                    continue;
                }
                AddSegment(r, i, end - i, size, run.Bold, ref lineWidth, ref lineMax, text);
                i = end;
            }
        }
        if (_segments.Count > lineStart) EndLine(ref lineStart, ref lineWidth, ref lineMax);
        // Trailing spaces do not count towards a line's width for alignment.
        for (var li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            if (line.SegmentCount == 0) continue;
            var last = _segments[line.FirstSegment + line.SegmentCount - 1];
            var text = runs[last.Run].Text.AsSpan(last.Start, last.Length);
            var trimmed = text.TrimEnd(' ');
            if (trimmed.Length == text.Length) continue;
            var spaces = _text.Measure(text[trimmed.Length..], last.Size, runs[last.Run].Bold);
            _lines[li] = line with { Width = line.Width - spaces };
        }
    }

    private void AddSegment(int run, int start, int length, float size, bool bold, ref float lineWidth, ref float lineMax, ReadOnlySpan<char> text)
    {
        if (length <= 0) return;
        var width = _text.Measure(text.Slice(start, length), size, bold);
        _segments.Add(new Segment(run, start, length, lineWidth, width, size));
        lineWidth += width;
        lineMax = MathF.Max(lineMax, size);
    }

    private int FitChars(ReadOnlySpan<char> word, float size, bool bold, float maxWidth)
    {
        var n = 1;
        while (n < word.Length && _text.Measure(word[..(n + 1)], size, bold) <= maxWidth) n++;
        if (n < word.Length && char.IsHighSurrogate(word[n - 1])) n++;
        return Math.Min(n, word.Length);
    }

    private static float HorizontalStart(TextAlignment a, URect r, float width) => a switch
    {
        TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => r.X + (r.Width - width) / 2,
        TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => r.Right - width,
        _ => r.X,
    };

    private static float VerticalStart(TextAlignment a, URect r, float height) => a switch
    {
        TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => r.Y + (r.Height - height) / 2,
        TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => r.Bottom - height,
        _ => r.Y,
    };

    private static RColor ToRaylib(PColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var t in _sprites.Values) Raylib.UnloadTexture(t);
        _sprites.Clear();
    }
}
