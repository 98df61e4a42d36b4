/*
 * Turns label markup into styled spans and the plain text they spell. Parse scans left to right
 * and gathers literal characters in a buffer. When TryParseTag reads a tag and CanApply accepts
 * it, Flush makes a span of the buffer in the current style, and only then does the tag change
 * that style. The style lives in two counters and two stacks local to the call, so nothing carries
 * over between calls.
 */
using System.Globalization;
using System.Text;

namespace CinderMarrow.Platform.UI;

/// <summary>
/// Rich-text markup: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB|#RRGGBBAA|name&gt; and &lt;size=N&gt;, nested, each closed
/// by its own closing tag. Unknown or malformed tags and closing tags without an open one stay as literal text;
/// a tag left open runs to the end.
/// </summary>
internal static class RichText
{
    /// <summary>A run before resolution: null colour or size means the label's own.</summary>
    internal readonly record struct Span(string Text, Color? Color, bool Bold, bool Italic, float? Size)
    {
        /// <summary>
        /// Null equals only null, so a tag that repeats the label's own colour or size still starts
        /// a new span.
        /// </summary>
        public bool SameStyle(in Span o) => Color == o.Color && Bold == o.Bold && Italic == o.Italic && Size == o.Size;
    }

    private enum TagKind { Bold, BoldEnd, Italic, ItalicEnd, Color, ColorEnd, Size, SizeEnd }

    /// <summary>Splits <paramref name="text"/> into styled spans; returns the text with the markup removed.</summary>
    internal static string Parse(string text, List<Span> spans)
    {
        spans.Clear();
        if (text.Length == 0) return "";
        if (!text.Contains('<'))
        {
            // No markup: one plain span of the text itself, nothing built.
            spans.Add(new Span(text, null, false, false, null));
            return text;
        }
        var sb = new StringBuilder(text.Length);
        var plain = new StringBuilder(text.Length);
        // Used as stacks: the innermost open tag is last and wins, and closing it brings back the
        // one before.
        var colors = new List<Color>();
        var sizes = new List<float>();
        // A depth, not a flag: in <b><b>x</b>y</b> the y is still bold.
        var bold = 0;
        var italic = 0;

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                // In "a < b <b>c</b>" the first '<' pairs with the '>' of <b>, and " b <b" is no
                // tag. Only that '<' becomes literal and the scan moves on one character, so the
                // real <b> is still found.
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryParseTag(text.AsSpan(i + 1, close - i - 1), out var kind, out var color, out var size)
                    && CanApply(kind, bold, italic, colors, sizes))
                {
                    Flush(sb, plain, spans, colors, sizes, bold, italic);
                    switch (kind)
                    {
                        case TagKind.Bold: bold++; break;
                        case TagKind.BoldEnd: bold--; break;
                        case TagKind.Italic: italic++; break;
                        case TagKind.ItalicEnd: italic--; break;
                        case TagKind.Color: colors.Add(color); break;
                        case TagKind.ColorEnd: colors.RemoveAt(colors.Count - 1); break;
                        case TagKind.Size: sizes.Add(size); break;
                        case TagKind.SizeEnd: sizes.RemoveAt(sizes.Count - 1); break;
                    }
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        Flush(sb, plain, spans, colors, sizes, bold, italic);
        return plain.ToString();
    }

    /// <summary>
    /// Guards the decrements and RemoveAt calls in Parse. Each kind is checked alone, so tags may
    /// overlap: in &lt;b&gt;&lt;i&gt;x&lt;/b&gt;y&lt;/i&gt; the y is italic only.
    /// </summary>
    private static bool CanApply(TagKind kind, int bold, int italic, List<Color> colors, List<float> sizes) => kind switch
    {
        TagKind.BoldEnd => bold > 0,
        TagKind.ItalicEnd => italic > 0,
        TagKind.ColorEnd => colors.Count > 0,
        TagKind.SizeEnd => sizes.Count > 0,
        _ => true,
    };

    private static void Flush(StringBuilder sb, StringBuilder plain, List<Span> spans, List<Color> colors,
        List<float> sizes, int bold, int italic)
    {
        // Adjacent tags leave the buffer empty; returning here keeps empty spans out of the list.
        if (sb.Length == 0) return;
        var text = sb.ToString();
        plain.Append(text);
        sb.Clear();
        var span = new Span(text, colors.Count > 0 ? colors[^1] : null, bold > 0, italic > 0,
            sizes.Count > 0 ? sizes[^1] : null);
        // Tags around nothing change no style: "a<b></b>c" gives one span "ac".
        if (spans.Count > 0 && spans[^1].SameStyle(span))
            spans[^1] = spans[^1] with { Text = spans[^1].Text + text };
        else
            spans.Add(span);
    }

    /// <summary>
    /// The out values count only when this returns true; a bad colour or size has already set kind.
    /// </summary>
    private static bool TryParseTag(ReadOnlySpan<char> tag, out TagKind kind, out Color color, out float size)
    {
        kind = default;
        color = default;
        size = 0;
        if (Is(tag, "b")) kind = TagKind.Bold;
        else if (Is(tag, "/b")) kind = TagKind.BoldEnd;
        else if (Is(tag, "i")) kind = TagKind.Italic;
        else if (Is(tag, "/i")) kind = TagKind.ItalicEnd;
        else if (Is(tag, "/color")) kind = TagKind.ColorEnd;
        else if (Is(tag, "/size")) kind = TagKind.SizeEnd;
        else if (TryValue(tag, "color", out var value))
        {
            kind = TagKind.Color;
            // The length test protects value[0], because color="" arrives here as an empty value.
            return value.Length > 0 && value[0] == '#' ? Color.TryParseHex(value, out color) : Color.TryFromName(value, out color);
        }
        else if (TryValue(tag, "size", out value))
        {
            kind = TagKind.Size;
            // Signs, spaces and exponents fail to parse, so 12.5 passes but -3 and 1e2 stay
            // literal text.
            return float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out size)
                && size > 0 && float.IsFinite(size);
        }
        else return false;
        return true;
    }

    private static bool Is(ReadOnlySpan<char> tag, string name) => tag.Equals(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>Matches name=value or name="value"; gives the value without quotes.</summary>
    private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        // The length test comes first to keep the index in range; it also refuses "size=" with
        // nothing after it.
        if (tag.Length <= name.Length + 1 || tag[name.Length] != '=' ||
            !tag[..name.Length].Equals(name, StringComparison.OrdinalIgnoreCase)) return false;
        value = tag[(name.Length + 1)..];
        // Quotes come off only as a matching pair; otherwise they stay in the value.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        return true;
    }
}
