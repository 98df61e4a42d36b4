namespace CinderMarrow.Platform.UI;

/// <summary>
/// A label's text broken into lines that fit its rectangle, in pixels: at spaces, or anywhere in a word too long
/// for a line. The renderer draws from it and the layout check measures with it, so both see the same lines.
/// </summary>
public sealed class TextLayout
{
    public readonly record struct Segment(int Run, int Start, int Length, float X, float Width, float Size);
    public readonly record struct Line(int FirstSegment, int SegmentCount, float Width, float MaxSize);

    private readonly List<Segment> _segments = new();
    private readonly List<Line> _lines = new();

    public IReadOnlyList<Segment> Segments => _segments;
    public IReadOnlyList<Line> Lines => _lines;

    /// <summary>Whether a word was wider than the rectangle and had to be cut.</summary>
    public bool CutWord { get; private set; }

    /// <summary>The height of all lines together.</summary>
    public float Height { get; private set; }

    /// <summary>The widest line, trailing spaces not counted.</summary>
    public float Width { get; private set; }

    /// <summary>Height of a line of text at a pixel size.</summary>
    public static float LineHeight(float pixelSize) => MathF.Ceiling(pixelSize * 1.2f);

    /// <summary>The pixel size a run is drawn at: its size times the label's scale, never under the canvas's floor.</summary>
    public static float PixelSize(float runSize, float scale, Canvas? canvas) =>
        MathF.Max(1, MathF.Max(runSize * scale, canvas?.MinTextPixels ?? 0));

    /// <summary>Lays the label's text out for its current rectangle.</summary>
    public void Build(Label label, ITextMeasure measure)
    {
        _segments.Clear();
        _lines.Clear();
        CutWord = false;
        Height = 0;
        Width = 0;
        var rect = label.ScreenRect;
        var scale = label.PixelScale.Y;
        if (scale <= 0) return;
        var canvas = label.Canvas;
        var runs = label.Runs;
        var maxWidth = label.WordWrap ? rect.Width : float.PositiveInfinity;
        var lineStart = 0;
        var lineWidth = 0f;
        var lineMax = 0f;

        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var size = PixelSize(run.Size, scale, canvas);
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
                var wordWidth = measure.Measure(text[i..wordEnd], size, run.Bold);
                if (lineWidth > 0 && lineWidth + wordWidth > maxWidth) EndLine(ref lineStart, ref lineWidth, ref lineMax);
                if (wordWidth > maxWidth && lineWidth == 0)
                {
                    // Too long for any line: as many characters as fit, then the rest on the next lines.
                    CutWord = true;
                    var fit = FitChars(measure, text[i..wordEnd], size, run.Bold, maxWidth);
                    AddSegment(measure, r, i, fit, size, run.Bold, ref lineWidth, ref lineMax, text);
                    EndLine(ref lineStart, ref lineWidth, ref lineMax);
                    i += fit;
                    continue;
                }
                AddSegment(measure, r, i, end - i, size, run.Bold, ref lineWidth, ref lineMax, text);
                i = end;
            }
        }
        if (_segments.Count > lineStart) EndLine(ref lineStart, ref lineWidth, ref lineMax);
        // Trailing spaces do not count towards a line's width for alignment.
        for (var li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            if (line.SegmentCount > 0)
            {
                var last = _segments[line.FirstSegment + line.SegmentCount - 1];
                var text = runs[last.Run].Text.AsSpan(last.Start, last.Length);
                var trimmed = text.TrimEnd(' ');
                if (trimmed.Length != text.Length)
                {
                    line = line with { Width = line.Width - measure.Measure(text[trimmed.Length..], last.Size, runs[last.Run].Bold) };
                    _lines[li] = line;
                }
            }
            Height += LineHeight(line.MaxSize);
            Width = MathF.Max(Width, line.Width);
        }
    }

    private void EndLine(ref int start, ref float width, ref float max)
    {
        _lines.Add(new Line(start, _segments.Count - start, width, max));
        start = _segments.Count;
        width = 0;
        max = 0;
    }

    private void AddSegment(ITextMeasure measure, int run, int start, int length, float size, bool bold, ref float lineWidth,
        ref float lineMax, ReadOnlySpan<char> text)
    {
        if (length <= 0) return;
        var width = measure.Measure(text.Slice(start, length), size, bold);
        _segments.Add(new Segment(run, start, length, lineWidth, width, size));
        lineWidth += width;
        lineMax = MathF.Max(lineMax, size);
    }

    private static int FitChars(ITextMeasure measure, ReadOnlySpan<char> word, float size, bool bold, float maxWidth)
    {
        var n = 1;
        while (n < word.Length && measure.Measure(word[..(n + 1)], size, bold) <= maxWidth) n++;
        if (n < word.Length && char.IsHighSurrogate(word[n - 1])) n++;
        return Math.Min(n, word.Length);
    }

    /// <summary>Left edge of a line of this width in the rectangle.</summary>
    public static float HorizontalStart(TextAlignment a, Rect r, float width) => a switch
    {
        TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => r.X + (r.Width - width) / 2,
        TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => r.Right - width,
        _ => r.X,
    };

    /// <summary>Top of a block of text of this height in the rectangle.</summary>
    public static float VerticalStart(TextAlignment a, Rect r, float height) => a switch
    {
        TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => r.Y + (r.Height - height) / 2,
        TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => r.Bottom - height,
        _ => r.Y,
    };

    /// <summary>The rectangle the laid-out text covers on screen.</summary>
    public Rect Extent(Label label)
    {
        var rect = label.ScreenRect;
        return new Rect(HorizontalStart(label.Alignment, rect, Width), VerticalStart(label.Alignment, rect, Height), Width, Height);
    }
}
