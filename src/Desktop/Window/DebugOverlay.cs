/*
 * Turns per-frame stats into one line of text: Record counts frames and, while visible, rewrites a
 * reused character buffer, which Draw later measures and paints over a dark box.
 */
using CinderMarrow.Desktop.Rendering;
using Raylib_cs;

namespace CinderMarrow.Desktop.Window;

/// <summary>F3's corner readout: frames per second, frame time, draw calls and bytes allocated last frame.</summary>
internal sealed class DebugOverlay
{
    private readonly char[] _line = new char[128];
    private int _length;
    /// <summary>
    /// Negative until the first Record call, which starts the averaging window.
    /// </summary>
    private double _windowStart = -1;
    private int _windowFrames;
    private double _fps;

    public bool Visible { get; set; }

    /// <summary>Notes a finished frame; cheap enough to run every frame.</summary>
    public void Record(double now, in FrameStats stats)
    {
        if (_windowStart < 0) _windowStart = now;
        _windowFrames++;
        // The rate is an average over at least half a second, so 30 frames counted in 0.5 s give
        // 60; until the first window closes it reads 0.
        if (now - _windowStart >= 0.5)
        {
            _fps = _windowFrames / (now - _windowStart);
            _windowStart = now;
            _windowFrames = 0;
        }
        // Counting goes on above while hidden, so the rate is current when the overlay is shown.
        if (!Visible) return;
        var span = _line.AsSpan();
        var n = 0;
        Append(span, ref n, "FPS ");
        // Formatting straight into the buffer creates no strings that would add to the allocation
        // figure shown.
        _fps.TryFormat(span[n..], out var w, "0"); n += w;
        Append(span, ref n, "   ");
        stats.FrameMilliseconds.TryFormat(span[n..], out w, "0.00"); n += w;
        Append(span, ref n, " ms   draws ");
        stats.DrawCalls.TryFormat(span[n..], out w); n += w;
        Append(span, ref n, "   alloc ");
        stats.AllocatedBytes.TryFormat(span[n..], out w); n += w;
        Append(span, ref n, " B");
        _length = n;
    }

    private static void Append(Span<char> span, ref int n, string s)
    {
        s.AsSpan().CopyTo(span[n..]);
        n += s.Length;
    }

    public void Draw(TextRenderer text)
    {
        if (!Visible || _length == 0) return;
        var line = new ReadOnlySpan<char>(_line, 0, _length);
        const float size = 16;
        var width = text.Measure(line, size, bold: false);
        // The extra 16 leaves 8 pixels either side of text starting at x 14.
        Raylib.DrawRectangle(6, 6, (int)width + 16, 28, new Color(0, 0, 0, 170));
        text.Draw(line, 14, 11, size, new Color(180, 255, 200, 255));
    }
}
